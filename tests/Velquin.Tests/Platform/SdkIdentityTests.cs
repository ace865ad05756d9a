/*
 * Checks that SdkIdentity.LoadOrCreate returns an identity already stored in a folder's file
 * unchanged, and that it makes and stores one when the file is absent. The test works in its own
 * temporary folder, which Dispose deletes.
 */
using Velquin.Platform;

namespace Velquin.Tests.Platform;

public class SdkIdentityTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("velquin-sdk-identity-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void An_identity_stored_earlier_loads_as_it_was_and_a_new_one_is_stored_in_the_same_form()
    {
        var path = Path.Combine(_folder, SdkIdentity.FileName);
        File.WriteAllText(path, """{"openId":"oStored","gameId":"0a1b","imei":"123456789012345","oaid":"a-b"}""");

        Assert.Equal(new SdkIdentity { OpenId = "oStored", GameId = "0a1b", Imei = "123456789012345", Oaid = "a-b" },
            SdkIdentity.LoadOrCreate(_folder));

        File.Delete(path);
        var made = SdkIdentity.LoadOrCreate(_folder);
        Assert.Contains("\"openId\":\"" + made.OpenId + "\"", File.ReadAllText(path));
        // Equality across two calls shows that the second read back what the first stored.
        Assert.Equal(made, SdkIdentity.LoadOrCreate(_folder));
    }
}
