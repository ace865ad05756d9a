using Velquin.Server.Admin;
using Velquin.Server.Hosting;

if (args.Length > 0 && args[0] == AdminCommandLine.Verb)
    return await AdminCommandLine.RunAsync(args[1..], Console.Out, Console.Error);
if (AdminCommandLine.IsMisplaced(args))
{
    AdminCommandLine.WriteMisplacedUsage(Console.Error);
    return 2;
}

await using var app = await GameServerApp.CreateAsync(args);
await app.RunAsync();
return 0;
