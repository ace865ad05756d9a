/*
 * Feeds JSON text to two table classes through InitConfigDic, then checks the rows left in
 * dataList and the dictionary handed out. Another test feeds malformed text and expects an
 * exception.
 */
namespace Velquin.Game.Tests.data;

public class TableReaderTests
{
    [Fact]
    public void Rows_keep_file_order_skip_unknown_members_and_leave_missing_ones_empty()
    {
        var table = new ErrorcodeConfig();
        table.InitConfigDic("""
            {"version":{"major":1},"dataList":[
              {"id":2,"code":"E2","extra":[1,{"a":null}],"purpose":7},
              {"message":null,"id":1}
            ]}
            """, out var dic);

        Assert.Equal([2, 1], table.dataList!.Select(r => r.id));
        var first = table.dataList![0];
        // The first row has no message in the text and reads as empty, not null; the nested values
        // under extra and version are passed over without disturbing the members after them.
        Assert.Equal(("E2", "", 7), (first.code, first.message, first.purpose));
        Assert.Equal(("", 0), (table.dataList[1].message, table.dataList[1].purpose));
        Assert.Equal(2, dic.Count);
    }

    [Theory]
    [InlineData("""{"dataList":[{"id":"one"}]}""")]
    [InlineData("""{"dataList":[{"id":1,"content":5}]}""")]
    [InlineData("""{"dataList":[null]}""")]
    [InlineData("""{"dataList":{}}""")]
    [InlineData("""{"dataList":[]} trailing""")]
    [InlineData("""{"dataList":[{"id":1}""")]
    [InlineData("""[]""")]
    public void Text_of_the_wrong_shape_is_refused(string json)
    {
        // ThrowsAny accepts an exception of whatever type, so these cases fix that the text is
        // refused, not how.
        Assert.ThrowsAny<Exception>(() => new PhraseConfig().InitConfigDic(json, out _));
    }
}
