using CsvHelper;
using Microsoft.AspNetCore.Mvc;

namespace Velquin.Server.OperatorConsole;

/// <summary>
/// A CSV file streamed to the operator batch by batch, with a byte order mark so spreadsheet programs read the Chinese
/// right; a cell a spreadsheet would run as a formula (a nickname starting with "=") is written as text.
/// </summary>
public sealed class CsvDownload(string fileName, IReadOnlyList<object> header, Func<Func<IEnumerable<IReadOnlyList<object>>, Task>, Task> produce)
    : IActionResult
{
    private static readonly CsvWriterOptions s_options = new() { Injection = CsvInjection.Escape, WriteByteOrderMark = true };

    public async Task ExecuteResultAsync(ActionContext context)
    {
        var response = context.HttpContext.Response;
        var ct = context.HttpContext.RequestAborted;
        response.ContentType = "text/csv; charset=utf-8";
        response.Headers.ContentDisposition = $"attachment; filename=\"{fileName}\"";
        await using var csv = CsvWriter.Create(response.Body, s_options, true);
        await WriteRowAsync(csv, header, ct);
        await produce(async rows =>
        {
            foreach (var row in rows)
            {
                await WriteRowAsync(csv, row, ct);
            }
            await csv.FlushAsync(ct);
        });
    }

    /// <summary>Numbers go in as numbers, so a negative amount is not mistaken for a formula.</summary>
    private static async Task WriteRowAsync(CsvWriter csv, IReadOnlyList<object> row, CancellationToken ct)
    {
        foreach (var field in row)
        {
            csv.WriteField(field);
        }
        await csv.EndRecordAsync(ct);
    }
}
