/*
 * Binds the server's options classes to their configuration sections and attaches the rules their
 * values must pass. AddValidatedOptions only registers those rules, so it has to run before the
 * service provider is built; they are evaluated when ValidateAll calls the startup validator, or
 * when options are first read. The private helpers parse lists, addresses and the message secret
 * on behalf of the rules. ValidateAll folds the failures of several sections into one exception,
 * so a caller sees the same exception type whether one section is bad or many.
 */
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Options;
using Velquin.Server.Options;
using Velquin.Server.Protocol;

namespace Velquin.Server.Hosting;

/// <summary>Refuses to start on settings that would make the economy or the cipher misbehave.</summary>
public static class SettingsValidation
{
    /// <summary>
    /// The options framework collects failures across a section's rules instead of stopping at the
    /// first, so two bad values in one section give two messages. ValidateOnStart enrols the
    /// section with the startup validator; without it a bad value would surface only when something
    /// first reads those options.
    /// </summary>
    public static void AddValidatedOptions(this IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<DatabaseOptions>().Bind(configuration.GetSection(DatabaseOptions.Section))
            .Validate(o => o.MaxWritesPerCommit >= 1, "Database:MaxWritesPerCommit must be at least 1.")
            .Validate(o => o.WalSizeLimitMegabytes >= 1 && o.WalIdleCheckpointSeconds > 0,
                "Database:WalSizeLimitMegabytes must be at least 1 and WalIdleCheckpointSeconds positive.").ValidateOnStart();
        services.AddOptions<ProtocolOptions>().Bind(configuration.GetSection(ProtocolOptions.Section))
            .Validate(o => o.MaxBodyBytes > 0, "Protocol:MaxBodyBytes must be positive.").ValidateOnStart();
        // A null list and an empty one mean different things here. FullVideoType "1,x" parses to
        // null, so the place-type rule fails while the FullVideoId rule, whose pattern needs a
        // non-null list, stays silent. An empty FullVideoType gives an empty list, passes both and
        // leaves FullVideoId optional. Empty pieces don't count towards the three intervals:
        // "10,,20" yields two and fails.
        services.AddOptions<SystemConfigOptions>().Bind(configuration.GetSection(SystemConfigOptions.Section))
            .Validate(HasUsableSecret, "SystemConfig:LocalMsgSecret must have at least 10 characters whose characters 2 to 9 are 8 bytes of UTF-8 and no weak DES key.")
            .Validate(o => o.ClientVersion is 0 or 1, "SystemConfig:ClientVersion must be 0 (plain edition) or 1 (advert edition).")
            // The client reads three gate intervals and parses every piece of both lists as an integer.
            .Validate(o => IntegerList(o.AutoFullVideoTime) is { Count: >= 3 } times && times.All(t => t >= 0),
                "SystemConfig:AutoFullVideoTime must be at least three whole numbers of seconds (0 or more) separated by commas.")
            .Validate(o => IntegerList(o.FullVideoType) is { } types && types.All(t => t is >= 1 and <= 3),
                "SystemConfig:FullVideoType must be place types 1, 2 or 3 separated by commas, or empty.")
            .Validate(o => IntegerList(o.FullVideoType) is not { Count: > 0 } || o.FullVideoId.Length > 0,
                "SystemConfig:FullVideoId must be set when SystemConfig:FullVideoType names a place.")
            .ValidateOnStart();
        // The first two rules take SystemConfigOptions from the container, because an empty
        // WeixinId waives both the address and the secret; the timeout is checked either way.
        // Reading system.Value runs that section's own validation, so a bad SystemConfig throws
        // its messages from inside these rules.
        services.AddOptions<WeChatOptions>().Bind(configuration.GetSection(WeChatOptions.Section))
            .Validate<IOptions<SystemConfigOptions>>((o, system) => system.Value.WeixinId.Length == 0 || IsHttpUrl(o.OAuthBaseUrl),
                "WeChat:OAuthBaseUrl must be an http or https address when SystemConfig:WeixinId names a WeChat application.")
            .Validate<IOptions<SystemConfigOptions>>((o, system) => system.Value.WeixinId.Length == 0 || o.AppSecret.Length > 0,
                "WeChat:AppSecret must be set when SystemConfig:WeixinId names a WeChat application.")
            .Validate(o => o.TimeoutSeconds > 0, "WeChat:TimeoutSeconds must be positive.")
            .ValidateOnStart();
        services.AddOptions<AccountOptions>().Bind(configuration.GetSection(AccountOptions.Section))
            .Validate(o => o.PlaceholderCode.Length > 0, "Accounts:PlaceholderCode must be set.")
            .Validate(o => o.TokenLifetimeHours > 0, "Accounts:TokenLifetimeHours must be positive.")
            .Validate(o => o.CachedTokens >= 0, "Accounts:CachedTokens must not be negative.")
            .Validate(o => o.RevocationPollSeconds > 0, "Accounts:RevocationPollSeconds must be positive.")
            .Validate(o => o.RevocationRereadSeconds > 0, "Accounts:RevocationRereadSeconds must be positive.")
            .Validate(o => o.WelcomeBonusCoins >= 0, "Accounts:WelcomeBonusCoins must not be negative.").ValidateOnStart();
        // Both ends are included: -14 and 14 pass.
        services.AddOptions<EconomyOptions>().Bind(configuration.GetSection(EconomyOptions.Section))
            .Validate(o => Math.Abs(o.DayStartUtcOffsetHours) <= 14, "Economy:DayStartUtcOffsetHours must lie within ±14.").ValidateOnStart();
        // Equal bounds pass, so a minimum and maximum of 5 fix the amount, while 6 and 5 fail.
        services.AddOptions<RewardOptions>().Bind(configuration.GetSection(RewardOptions.Section))
            .Validate(o => o.VideoCoinsMin >= 0 && o.VideoCoinsMin <= o.VideoCoinsMax, "Reward:VideoCoinsMin must be between 0 and VideoCoinsMax.")
            .Validate(o => o.SavingPotDropMin >= 0 && o.SavingPotDropMin <= o.SavingPotDropMax, "Reward:SavingPotDropMin must be between 0 and SavingPotDropMax.")
            .Validate(o => o.DailyVideoCap >= 0 && o.MinSecondsToComplete >= 0 && o.ExchangeLifetimeMinutes > 0,
                "Reward:DailyVideoCap and MinSecondsToComplete must not be negative, ExchangeLifetimeMinutes must be positive.")
            .Validate(o => o.VerificationWaitSeconds is >= 0 and <= 30, "Reward:VerificationWaitSeconds must lie between 0 and 30.")
            .ValidateOnStart();
        // The count is tested separately because All is true for an empty list, which would
        // otherwise pass with no prize to draw.
        services.AddOptions<TurntableOptions>().Bind(configuration.GetSection(TurntableOptions.Section))
            .Validate(o => o.DrawsPerDay >= 0 && o.Prizes.Count > 0 && o.Prizes.All(p => p.Coins > 0 && p.Weight > 0),
                "Turntable:Prizes needs at least one prize, each with positive Coins and Weight.")
            .ValidateOnStart();
        services.AddOptions<SavingPotOptions>().Bind(configuration.GetSection(SavingPotOptions.Section))
            .Validate(o => o.CollectionsPerDay >= 0, "SavingPot:CollectionsPerDay must not be negative.").ValidateOnStart();
        // Ids 1, 2, 2 leave two distinct values for three options and fail. An empty option list
        // passes all the option rules.
        services.AddOptions<CashOptions>().Bind(configuration.GetSection(CashOptions.Section))
            .Validate(o => o.ReviewHours >= 0, "Cash:ReviewHours must not be negative.")
            .Validate(o => o.Options.Select(x => x.Id).Distinct().Count() == o.Options.Count, "Cash:Options ids must be unique.")
            .Validate(o => o.Options.All(x => x.NeedMoney > 0 && x.DailyCount >= 0 && x.AllCount >= 0 && x.CashName.Length > 0),
                "Cash:Options need a name, a positive NeedMoney and non-negative counts.")
            .Validate(o => o.Options.All(x => x.AmountFen > 0), "Cash:Options need a positive AmountFen (the cash paid out, in fen).")
            .ValidateOnStart();
        // An empty BaseUrl passes the first two rules whatever ApiKey holds; the timings and the
        // batch size are checked even then.
        services.AddOptions<PayoutOptions>().Bind(configuration.GetSection(PayoutOptions.Section))
            .Validate(o => o.BaseUrl.Length == 0 || IsHttpUrl(o.BaseUrl), "Payouts:BaseUrl must be an http or https address, or empty.")
            .Validate(o => o.BaseUrl.Length == 0 || o.ApiKey.Length > 0, "Payouts:ApiKey must be set when Payouts:BaseUrl is.")
            .Validate(o => o.TimeoutSeconds > 0 && o.RetryIntervalSeconds > 0 && o.PollSeconds > 0, "Payouts:TimeoutSeconds, RetryIntervalSeconds and PollSeconds must be positive.")
            .Validate(o => o.BatchSize is >= 1 and <= 500, "Payouts:BatchSize must be 1 to 500.")
            .ValidateOnStart();
        // Flag thresholds start at 1, whereas the hold rules accept 0 because there it is the off
        // switch.
        services.AddOptions<RiskOptions>().Bind(configuration.GetSection(RiskOptions.Section))
            .Validate(o => o.RetentionDays > 0 && o.BurstSeconds > 0, "Risk:RetentionDays and BurstSeconds must be positive.")
            .Validate(o => o.SharedDeviceFlag >= 1 && o.SharedAddressFlag >= 1 && o.VideosPerHourFlag >= 1 && o.BurstFlag >= 1 && o.UnverifiedReportsFlag >= 1,
                "Risk: the flag thresholds must be at least 1.")
            .Validate(o => o.HoldSharedDeviceAbove >= 0 && o.HoldVideosPerHourAbove >= 0 && o.HoldAccountAgeBelowHours >= 0,
                "Risk: the hold rules must not be negative (0 turns one off).")
            .ValidateOnStart();
        services.AddOptions<AdVerificationOptions>().Bind(configuration.GetSection(AdVerificationOptions.Section))
            .Validate(o => o.MaxClockSkewSeconds > 0, "AdVerification:MaxClockSkewSeconds must be positive.").ValidateOnStart();
        services.AddOptions<RateLimitOptions>().Bind(configuration.GetSection(RateLimitOptions.Section));
    }

    /// <summary>Checks every setting now; all the bad ones are named in one <see cref="OptionsValidationException"/>.</summary>
    public static void ValidateAll(IServiceProvider services)
    {
        // With a single failing section the validator throws that section's
        // OptionsValidationException, which passes through here untouched; two or more arrive as
        // an AggregateException. The filter leaves an aggregate alone if it holds another kind of
        // exception, so an unexpected cause is not flattened into settings messages.
        try
        {
            services.GetRequiredService<IStartupValidator>().Validate();
        }
        catch (AggregateException failures) when (failures.InnerExceptions.All(e => e is OptionsValidationException))
        {
            // Distinct matters because a bad SystemConfig is reported twice: once by its own
            // validation and once through the WeChat rules that read it.
            var messages = failures.InnerExceptions.Cast<OptionsValidationException>().SelectMany(e => e.Failures).Distinct().ToList();
            throw new OptionsValidationException(Microsoft.Extensions.Options.Options.DefaultName, typeof(SettingsValidation), messages);
        }
    }

    /// <summary>The non-empty pieces of a comma-separated list as integers, or null when one is not an integer.</summary>
    private static List<int>? IntegerList(string text)
    {
        var values = new List<int>();
        // Splitting an empty string yields one empty piece, which is skipped, so empty text
        // returns an empty list and not null.
        foreach (var piece in text.Split(','))
        {
            if (piece.Length == 0)
            {
                continue;
            }

            // The format allows a sign and surrounding spaces, so " 7" and "-7" parse and range
            // checks are left to the calling rule. "1.5", a lone space or a number beyond the int
            // range fails, and one such piece rejects the whole list.
            if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            {
                return null;
            }

            values.Add(value);
        }
        return values;
    }

    /// <summary>
    /// Parsing as an absolute address is not enough, since other schemes such as ftp or file also
    /// parse; the scheme comparison shuts them out.
    /// </summary>
    private static bool IsHttpUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private static bool HasUsableSecret(SystemConfigOptions options)
    {
        // The length test comes first, so DesKey is not read from a shorter secret. Bytes are
        // counted rather than characters because one outside ASCII takes two or more in UTF-8:
        // seven ASCII characters and one "é" make 9 bytes and fail.
        if (options.LocalMsgSecret.Length < 10 || Encoding.UTF8.GetByteCount(options.DesKey) != 8)
        {
            return false;
        }

        try
        {
            // Built only to see whether the constructor accepts the key; its ArgumentException
            // becomes a failed rule with a readable message instead of escaping from validation.
            _ = new DesCipher(options.DesKey);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
