/*
 * Finds the concrete IBenchSuite types by reflection, runs the one whose Name equals the first
 * argument with the remaining arguments, and exits with 2 when none matches.
 */
using System.Reflection;
using Velquin.Bench;

// Creating them needs a public parameterless constructor on each suite.
var suites = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchSuite).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
    .Select(t => (IBenchSuite)Activator.CreateInstance(t)!)
    .OrderBy(s => s.Name, StringComparer.Ordinal)
    .ToList();

var suite = args.Length > 0 ? suites.FirstOrDefault(s => s.Name == args[0]) : null;
if (suite is null)
{
    Console.Error.WriteLine("usage: Velquin.Bench SUITE [options]");
    Console.Error.WriteLine("suites: " + (suites.Count == 0 ? "(none yet)" : string.Join(", ", suites.Select(s => s.Name))));
    return 2;
}

await suite.RunAsync(args[1..]);
return 0;
