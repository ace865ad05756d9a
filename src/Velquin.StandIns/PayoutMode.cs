namespace Velquin.StandIns;

/// <summary>How the payout stand-in answers a payout it has not seen before.</summary>
public enum PayoutMode
{
    /// <summary>Pays and says so.</summary>
    Succeed,

    /// <summary>Refuses the payout; nothing is paid.</summary>
    Fail,

    /// <summary>Pays, but answers only after the caller has given up waiting.</summary>
    TimeOut,
}
