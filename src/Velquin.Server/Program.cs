/*
 * Runs an operator command when the first argument is its verb, otherwise the game server, and
 * sets the exit code: the command's own, 0 after a server run, 2 for a misplaced command, 3 for
 * invalid settings.
 */
using Microsoft.Extensions.Options;
using Velquin.Server.Admin;
using Velquin.Server.Hosting;

try
{
    if (args.Length > 0 && args[0] == AdminCommandLine.Verb)
    {
        return await AdminCommandLine.RunAsync(args[1..], Console.Out, Console.Error);
    }
    if (AdminCommandLine.IsMisplaced(args))
    {
        AdminCommandLine.WriteMisplacedUsage(Console.Error);
        return 2;
    }

    await using var app = await GameServerApp.CreateAsync(args);
    await app.RunAsync();
    return 0;
}
catch (OptionsValidationException failure)
{
    foreach (var message in failure.Failures)
    {
        Console.Error.WriteLine("Invalid setting: " + message);
    }
    return 3;
}
