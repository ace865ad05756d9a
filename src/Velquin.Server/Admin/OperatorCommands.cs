/*
 * Carries out the "operators" group of the admin command line and reports each result as text and
 * an exit code. RunAsync matches the words, checks what OperatorActions would otherwise throw on,
 * asks for a password where one is needed, and leaves hashing and storing to OperatorActions.
 * Passwords come from ReadPassword, which takes one line from a reader or redirected input, or has
 * ReadHidden prompt twice at a terminal.
 */
using System.Text;
using Velquin.Server.Economy;
using Velquin.Server.Storage;

namespace Velquin.Server.Admin;

/// <summary>"admin operators add|password|list|disable": the console's operators, managed from the server's own machine.</summary>
public static class OperatorCommands
{
    /// <summary>
    /// Matched as a whole argument by AdminCommandLine, which takes it and the following word out
    /// before the settings are read; the form "--role=admin" is therefore not recognised as a role.
    /// </summary>
    public const string RoleOption = "--role";

    /// <summary>
    /// The closing quotes strip eight spaces from each line and leave seven, the width of "usage: "
    /// in the text this is inserted into. Changing the indentation here breaks that alignment.
    /// </summary>
    public const string Usage = """
               admin operators add NAME [--role reviewer|admin]   (reviewer when not given; password from the terminal,
                                                                   or one line of standard input)
               admin operators password NAME   (likewise; ends the operator's console sessions)
               admin operators list
               admin operators disable NAME
        """;

    /// <summary>The audit log's name for whoever runs the command line.</summary>
    public static string CommandLineOperator => "cli:" + Environment.UserName;

    /// <summary>
    /// Returns 0 when done, 1 when refused, and null when the words fit no command. The caller
    /// reads null as "nothing happened" and prints the usage, so a command that matched must not
    /// return it. The role is used by "add" alone.
    /// </summary>
    public static async Task<int?> RunAsync(
        string[] words, string? role, OperatorActions actions, GameClock clock, TextWriter output, TextWriter error, TextReader? input,
        CancellationToken ct)
    {
        switch (words)
        {
            case ["add", var name]:
                role ??= OperatorRoles.Reviewer;
                if (!OperatorRoles.IsKnown(role))
                {
                    error.WriteLine($"'{role}' is not a role: one of {string.Join(", ", OperatorRoles.All)}");
                    return 1;
                }
                if (!OperatorActions.IsValidName(name))
                {
                    error.WriteLine($"'{name}' is not a valid operator name: 1 to {OperatorActions.MaxNameLength} letters, digits, '.', '-' or '_'");
                    return 1;
                }
                // Asked for only after the role and name have passed, so nobody types a password
                // for a command that cannot succeed.
                var password = ReadPassword(input, error);
                // Covers an empty line, input that has already ended, and two typed passwords that
                // differ.
                if (string.IsNullOrEmpty(password))
                {
                    error.WriteLine("no password given; the operator was not added");
                    return 1;
                }
                if (!await actions.AddOperatorAsync(CommandLineOperator, name, password, role, ct))
                {
                    error.WriteLine($"operator {name} already exists");
                    return 1;
                }
                output.WriteLine($"operator {name} added as {role}");
                return 0;
            case ["password", var name]:
                // The name is not checked first: an unknown one is found out only after the
                // password has been read, when ChangePasswordAsync answers false.
                var newPassword = ReadPassword(input, error);
                if (string.IsNullOrEmpty(newPassword))
                {
                    error.WriteLine("no password given; the password was not changed");
                    return 1;
                }
                if (!await actions.ChangePasswordAsync(CommandLineOperator, name, newPassword, ct))
                {
                    error.WriteLine($"operator {name} does not exist");
                    return 1;
                }
                output.WriteLine($"password of operator {name} changed; its console sessions ended");
                return 0;
            case ["list"]:
                output.WriteLine("name\tstate\tcreated\trole");
                foreach (var o in await actions.ListOperatorsAsync(ct))
                {
                    output.WriteLine(string.Join('\t', o.Name, o.Disabled ? "disabled" : "active", clock.FormatLocal(o.CreatedAtMs), o.Role));
                }
                return 0;
            case ["disable", var name]:
                if (!await actions.DisableOperatorAsync(CommandLineOperator, name, ct))
                {
                    error.WriteLine($"operator {name} does not exist");
                    return 1;
                }
                output.WriteLine($"operator {name} disabled");
                return 0;
            default:
                return null;
        }
    }

    /// <summary>One line of <paramref name="input"/> when given or when standard input is not a terminal; else typed without echo.</summary>
    private static string? ReadPassword(TextReader? input, TextWriter error)
    {
        // A given reader goes before the console, whatever standard input is.
        if (input is not null)
        {
            return input.ReadLine();
        }
        // Must be tested before ReadHidden is reached, because Console.ReadKey throws when
        // standard input is redirected.
        if (Console.IsInputRedirected)
        {
            return Console.In.ReadLine();
        }
        // Typed twice because nothing is shown on the screen. Two empty entries are equal and come
        // back as an empty string, which the callers refuse.
        var first = ReadHidden("password: ", error);
        var again = ReadHidden("password again: ", error);
        if (first == again)
        {
            return first;
        }
        error.WriteLine("the passwords differ");
        return null;
    }

    /// <summary>
    /// The prompt goes to the error writer, so the command's normal output holds only its result.
    /// </summary>
    private static string ReadHidden(string prompt, TextWriter error)
    {
        error.Write(prompt);
        var typed = new StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter)
            {
                break;
            }
            // Has to come before the control character test, which would otherwise swallow
            // Backspace. Typing a, b, Backspace, c, Enter gives "ac"; on an empty entry the key
            // does nothing. Other control keys, such as Tab, are dropped.
            if (key.Key == ConsoleKey.Backspace)
            {
                if (typed.Length > 0)
                {
                    typed.Length--;
                }
            }
            else if (!char.IsControl(key.KeyChar))
            {
                typed.Append(key.KeyChar);
            }
        }
        // The intercepted Enter did not move the cursor, so the line is ended here before the next
        // prompt or message.
        error.WriteLine();
        return typed.ToString();
    }
}
