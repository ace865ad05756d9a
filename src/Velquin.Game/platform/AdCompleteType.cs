namespace Velquin.Game;

/// <summary>The one outcome an advert request reports.</summary>
public enum AdCompleteType
{
    ACT_COMPLETE = 0,
    ACT_SKIP = 1,
    ACT_FAILED = 2,
    ACT_CLOSE = 3,
}

/// <summary>Receives the outcome of an advert request.</summary>
public delegate void PangleVideoCallBack(AdCompleteType curType, string message);
