using System.Text.Json.Nodes;
using Velquin.Protocol;

namespace Velquin.Game;

/// <summary>
/// How many rewarded videos earn coins today, as the server last said, and the video offers that tell the cap once
/// it is reached instead of playing adverts that earn nothing. Servers that do not say leave every offer open.
/// </summary>
public static class VideoAllowance
{
    public const int kCapReachedTipRow = 66;
    public const int kCapRuleTipRow = 67;
    public const string kMarkName = "VideoMark";

    public static bool atCap
    {
        get
        {
            var user = UserInfoManager.instance;
            return user.videoDailyCap is { } cap && user.videoTodayCount >= cap;
        }
    }

    /// <summary>The text that says the cap is reached, for the offer and its tip.</summary>
    public static string capText => ResultScreen.FormatTip(kCapReachedTipRow, UserInfoManager.instance.videoDailyCap ?? 0) ?? "";

    /// <summary>Takes the optional cap and today's count from an answer that carries them.</summary>
    public static void Read(JsonObject answer)
    {
        var user = UserInfoManager.instance;
        user.videoDailyCap = AnswerReader.OptionalInt(answer, AnswerMembers.VideoDailyCap) ?? user.videoDailyCap;
        user.videoTodayCount = AnswerReader.OptionalInt(answer, AnswerMembers.VideoTodayCount) ?? user.videoTodayCount;
    }

    /// <summary>Greys the offer at the cap and writes the cap on its note; below it the offer is as laid out.</summary>
    public static void ShowOffer(GameObject? button, Text? note)
    {
        bool capped = atCap;
        if (button is not null)
        {
            if (capped)
            {
                Utility.SetGrayChilds(button, null);
            }
            else
            {
                Utility.ResetGrayChilds(button);
            }
        }
        if (note is not null)
        {
            note.gameObject.SetActive(capped);
            note.text = capped ? capText : "";
        }
    }

    /// <summary>Shows the button's video mark only while the button does start an advert.</summary>
    public static void ShowMark(GameObject? button, bool startsAdvert) =>
        button?.transform.Find(kMarkName)?.gameObject.SetActive(startsAdvert);
}
