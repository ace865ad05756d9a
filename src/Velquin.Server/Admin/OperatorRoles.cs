namespace Velquin.Server.Admin;

/// <summary>What an operator may do: a reviewer decides withdrawals; an admin also adjusts, suspends and manages operators.</summary>
public static class OperatorRoles
{
    public const string Reviewer = "reviewer";
    public const string Admin = "admin";

    public static readonly IReadOnlyList<string> All = [Reviewer, Admin];

    public static bool IsKnown(string role) => All.Contains(role);

    public static string ChineseName(string role) => role switch
    {
        Admin => "管理员",
        Reviewer => "审核员",
        _ => role,
    };
}
