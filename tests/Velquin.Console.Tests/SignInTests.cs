/*
 * Tests the console's way in: failed attempts and the hold they cause, the return to the requested
 * page, form tokens, sessions shared between server instances, and disabled operators. Most tests
 * fill in the sign-in form in Chromium; the timing test uses a plain HTTP client to measure the
 * sign-in request alone. Each test starts its own site, so failures counted in one don't carry
 * over to another. Limits and delays are set low where a test has to reach them.
 */
using System.Diagnostics;
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Playwright;

namespace Velquin.Console.Tests;

/// <summary>Who gets in: operators made on the command line, the password, the lockout, forms and their tokens.</summary>
public sealed class SignInTests(ChromiumFixture chromium) : IClassFixture<ChromiumFixture>
{
    /// <summary>
    /// The one answer expected for a wrong password, an unknown name and a disabled operator, so
    /// the page doesn't reveal which names exist.
    /// </summary>
    private const string Failed = "用户名或密码错误。多次失败后请稍后再试，或换一个网络登录。";

    [SkippableFact]
    public async Task Wrong_passwords_and_unknown_names_read_alike_and_the_browsers_address_is_then_held()
    {
        await using var site = await ConsoleSite.StartAsync("sqlite", ("Console:FailedSignInsBeforeDelay", "3"));
        var context = await chromium.NewContextAsync(site.BaseUrl);
        var page = await context.NewPageAsync();
        await page.GotoAsync("/console/signin");
        // Two wrong passwords here and the unknown name after them make three failures, the
        // configured limit, so the next try meets the hold.
        for (var attempt = 1; attempt <= 2; attempt++)
        {
            await ConsoleSite.SignInAsync(page, "wrong " + attempt);
            await Assertions.Expect(page.Locator(".error")).ToHaveTextAsync(Failed);
        }
        await page.FillAsync("input[name=name]", "mallory");
        await page.FillAsync("input[name=password]", "anything");
        await page.ClickAsync("form button[type=submit]");
        await Assertions.Expect(page.Locator(".error")).ToHaveTextAsync(Failed);

        // Held: the right password is not even looked at, and nothing opens.
        await ConsoleSite.SignInAsync(page, ConsoleSite.OperatorPassword);
        await Assertions.Expect(page.Locator(".error")).ToContainTextAsync("此地址登录失败次数过多");
        Assert.EndsWith("/console/signin", page.Url);
        // The session cookie is missing as well, so the refusal isn't merely a message on a page
        // that did sign in.
        Assert.DoesNotContain(await context.CookiesAsync(), c => c.Name == "velquin_console");
        // Four tries were sent, three refused and one held, yet two rows are expected: not each
        // unsuccessful try adds a row of this kind.
        Assert.Equal(2, await site.Database.ScalarAsync("SELECT COUNT(*) FROM audit_log WHERE action = 'sign_in_failed'"));
    }

    [SkippableFact]
    public async Task An_unknown_name_costs_the_same_password_hashing_as_a_known_one()
    {
        await using var site = await ConsoleSite.StartAsync("sqlite");
        // Signs in once over plain HTTP and returns the status and duration. A new handler with
        // its own cookies makes each call a new visitor, and redirects are off because the
        // redirect itself is the sign of success.
        async Task<(HttpStatusCode Status, TimeSpan Took)> SignInAsync(string name)
        {
            using var handler = new HttpClientHandler { AllowAutoRedirect = false, CookieContainer = new() };
            using var http = new HttpClient(handler) { BaseAddress = site.BaseUrl };
            // Fetching the form first supplies both the token and its matching cookie. It happens
            // before the clock starts, so only the post is measured.
            var form = await http.GetStringAsync("console/signin");
            var token = Regex.Match(form, "name=\"__RequestVerificationToken\"[^>]*value=\"([^\"]+)\"").Groups[1].Value;
            var started = Stopwatch.GetTimestamp();
            using var answer = await http.PostAsync("console/signin", new FormUrlEncodedContent(
                [new("name", name), new("password", ConsoleSite.OperatorPassword), new("__RequestVerificationToken", token)]));
            return (answer.StatusCode, Stopwatch.GetElapsedTime(started));
        }

        // A warm-up whose time is thrown away: the first sign-in may also pay for start-up work,
        // which would distort the comparison.
        Assert.Equal(HttpStatusCode.Redirect, (await SignInAsync(ConsoleSite.OperatorName)).Status);
        // Starting from the largest value lets the first round replace both; after that the
        // shortest time is kept, which a passing load on the machine disturbs least.
        TimeSpan known = TimeSpan.MaxValue, unknown = TimeSpan.MaxValue;
        // Few unknown names, each a different one, so no lockout of the address or of a name comes into it.
        for (var round = 1; round <= 3; round++)
        {
            var right = await SignInAsync(ConsoleSite.OperatorName);
            var nobody = await SignInAsync("mallory" + round);
            // Success answers with a redirect and failure with 401, so this confirms that the two
            // timings belong to the cases meant.
            Assert.Equal((HttpStatusCode.Redirect, HttpStatusCode.Unauthorized), (right.Status, nobody.Status));
            known = right.Took < known ? right.Took : known;
            unknown = nobody.Took < unknown ? nobody.Took : unknown;
        }

        // Checking the password hash is most of a sign-in's work: skipped for an unknown name, it answers many times faster.
        Assert.True(unknown * 3 >= known, $"an unknown name took {unknown.TotalMilliseconds:0.0} ms, a known one {known.TotalMilliseconds:0.0} ms");
    }

    [SkippableFact]
    public async Task The_hold_runs_out_and_the_right_password_then_signs_in()
    {
        // Two failures start the hold and it lasts one second, so the test can wait for its end.
        await using var site = await ConsoleSite.StartAsync("sqlite", ("Console:FailedSignInsBeforeDelay", "2"), ("Console:SignInDelaySeconds", "1"));
        var page = await (await chromium.NewContextAsync(site.BaseUrl)).NewPageAsync();
        await page.GotoAsync("/console/signin");
        await ConsoleSite.SignInAsync(page, "wrong");
        await ConsoleSite.SignInAsync(page, "wrong");
        // The right password, sent during the hold, must be turned away; otherwise the later
        // success would prove nothing.
        await ConsoleSite.SignInAsync(page, ConsoleSite.OperatorPassword);
        await Assertions.Expect(page.Locator(".error")).ToContainTextAsync("此地址登录失败次数过多");
        // Half a second more than the hold, as a margin against timing differences.
        await Task.Delay(TimeSpan.FromSeconds(1.5));
        await ConsoleSite.SignInAsync(page, ConsoleSite.OperatorPassword);
        Assert.EndsWith("/console/withdrawals", page.Url);
    }

    /// <summary>
    /// The paths include a query string and an account id, so the return is checked for more than
    /// plain addresses.
    /// </summary>
    [SkippableTheory]
    [InlineData("/console")]
    [InlineData("/console/withdrawals?state=review")]
    [InlineData("/console/accounts?q=1")]
    [InlineData("/console/accounts/1")]
    [InlineData("/console/economy")]
    [InlineData("/console/audit")]
    public async Task A_page_opened_without_signing_in_goes_to_sign_in_and_back_after_it(string path)
    {
        await using var site = await ConsoleSite.StartAsync("sqlite");
        // Creates the account that the path /console/accounts/1 needs; it would otherwise have no
        // page to return to.
        await site.PlayerAsync(0);
        var page = await (await chromium.NewContextAsync(site.BaseUrl)).NewPageAsync();
        await page.GotoAsync(path);
        Assert.StartsWith(site.BaseUrl + "console/signin?ReturnUrl=", page.Url);
        // The signed-out visitor must not see the console's header.
        await Assertions.Expect(page.Locator("header")).ToHaveCountAsync(0);
        await ConsoleSite.SignInAsync(page, ConsoleSite.OperatorPassword);
        // The bare /console address leads on to the queue; the other paths must come back
        // unchanged, query included.
        Assert.Equal(new Uri(site.BaseUrl, path == "/console" ? "/console/withdrawals" : path), new Uri(page.Url));
    }

    /// <summary>
    /// Tries three posts without a token, two from the real pages and one made by hand, then checks
    /// that none of them changed anything.
    /// </summary>
    [SkippableFact]
    public async Task A_form_posted_without_its_antiforgery_token_is_refused()
    {
        await using var site = await ConsoleSite.StartAsync("sqlite");
        var player = await site.PlayerAsync(3000);
        var withdrawal = await site.WithdrawAsync(await site.PlayerAsync(3000));
        var page = await site.SignedInPageAsync(chromium);

        // The real forms with their hidden token taken out before they are sent.
        await page.GotoAsync($"/console/accounts/{player.UserId}");
        await page.FillAsync("#adjust input[name=amount]", "500");
        await page.FillAsync("#adjust input[name=reason]", "补偿");
        await page.EvaluateAsync("document.querySelector('#adjust input[name=__RequestVerificationToken]').remove()");
        // Waits for the answer to the post itself; the filter on the method passes over other
        // requests the page makes.
        var adjust = await page.RunAndWaitForResponseAsync(() => page.ClickAsync("#adjust button"), r => r.Request.Method == "POST");
        Assert.Equal((int)HttpStatusCode.BadRequest, adjust.Status);
        await Assertions.Expect(page.Locator("body")).ToContainTextAsync("表单已过期");

        await page.GotoAsync("/console/withdrawals");
        await page.ClickAsync($"button[name=single][value='approve:{withdrawal}']");
        // The token is removed on the confirmation page, as that is the form which carries out the
        // decision.
        await page.EvaluateAsync("document.querySelector('#confirm input[name=__RequestVerificationToken]').remove()");
        var decide = await page.RunAndWaitForResponseAsync(() => page.ClickAsync("#confirm-decision"), r => r.Request.Method == "POST");
        Assert.Equal((int)HttpStatusCode.BadRequest, decide.Status);
        await Assertions.Expect(page.Locator("body")).ToContainTextAsync("表单已过期");

        // A request made outside the pages, with the session cookie but no token, fares no better.
        var forged = await page.APIRequest.PostAsync($"/console/accounts/{player.UserId}?handler=Adjust",
            new APIRequestContextOptions { Form = page.APIRequest.CreateFormData().Set("amount", "500").Set("reason", "补偿") });
        Assert.Equal((int)HttpStatusCode.BadRequest, forged.Status);

        // The balance is as it was created and the withdrawal is still undecided, so the refusals
        // came before any change.
        Assert.Equal(3000, await site.Database.ScalarAsync($"SELECT balance FROM accounts WHERE id = {player.UserId}"));
        Assert.Equal(0, await site.Database.ScalarAsync($"SELECT status FROM withdrawals WHERE id = {withdrawal}"));
        // The name is written out and must match the operator that SignedInPageAsync uses by
        // default.
        Assert.Equal(0, await site.Database.ScalarAsync("SELECT COUNT(*) FROM audit_log WHERE action IN ('adjust', 'approve') AND operator_name = 'alice'"));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_session_opened_on_one_server_instance_holds_on_another_over_the_same_database(string provider)
    {
        await using var site = await ConsoleSite.StartAsync(provider);
        // Runs a second server over the first one's database. It doesn't own that database, so
        // disposing it leaves the data to the site, which is disposed after it.
        await using var other = await Velquin.Server.Tests.TestServer.StartAsync(site.Database, ownsDatabase: false);
        var player = await site.PlayerAsync(0);
        var page = await site.SignedInPageAsync(chromium);
        // The keys must be stored in the shared database: that is how the second instance can read
        // a cookie issued by the first.
        Assert.True(await site.Database.ScalarAsync("SELECT COUNT(*) FROM console_keys") >= 1);

        // Cookies are kept per host, not per port, so the browser brings its session to the second instance.
        await page.GotoAsync(new Uri(other.Server.BaseUrl, "/console/accounts").ToString());
        await Assertions.Expect(page.Locator("h1")).ToHaveTextAsync("账户");
        await page.GotoAsync(new Uri(other.Server.BaseUrl, $"/console/accounts/{player.UserId}").ToString());
        // Posting a form here goes further than reading a page: its token must be accepted under
        // the carried-over session as well.
        await page.FillAsync("#adjust input[name=amount]", "10");
        await page.FillAsync("#adjust input[name=reason]", "跨实例");
        await page.ClickAsync("#adjust button");
        await Assertions.Expect(page.Locator(".notice")).ToContainTextAsync("当前余额 10");
        // Confirms that the browser is still on the second instance and wasn't sent back to the
        // first.
        Assert.StartsWith(other.Server.BaseUrl.ToString(), page.Url);
    }

    [SkippableFact]
    public async Task A_disabled_operator_can_no_longer_sign_in_and_their_open_session_ends()
    {
        await using var site = await ConsoleSite.StartAsync("sqlite");
        // Signed in before the operator is disabled, so there is an open session to end.
        var page = await site.SignedInPageAsync(chromium);
        // Adding an existing name must fail, even with another password offered.
        Assert.Equal(1, (await site.Server.AdminWithInputAsync("other\n", "operators", "add", ConsoleSite.OperatorName)).Code);
        // An empty line as the password is refused, so bob is never created.
        Assert.Equal(1, (await site.Server.AdminWithInputAsync("\n", "operators", "add", "bob")).Code);
        Assert.Equal(0, (await site.Server.AdminAsync("operators", "disable", ConsoleSite.OperatorName)).Code);
        Assert.Contains($"{ConsoleSite.OperatorName}\tdisabled", (await site.Server.AdminAsync("operators", "list")).Output);

        await page.GotoAsync("/console/audit");
        // The next page request already leads to sign-in, with no wait for the session to expire.
        Assert.StartsWith(site.BaseUrl + "console/signin", page.Url);
        // The password is the correct one, so this refusal comes from the operator being disabled,
        // and it reads like any other failure.
        await ConsoleSite.SignInAsync(page, ConsoleSite.OperatorPassword);
        await Assertions.Expect(page.Locator(".error")).ToHaveTextAsync(Failed);
        // Disabling a name that doesn't exist reports failure by its exit code.
        Assert.Equal(1, (await site.Server.AdminAsync("operators", "disable", "nobody")).Code);
        // The stored password is a hash, never the password.
        Assert.DoesNotContain(ConsoleSite.OperatorPassword, await site.Database.ScalarTextAsync("SELECT password_hash FROM operators") ?? "");
    }
}
