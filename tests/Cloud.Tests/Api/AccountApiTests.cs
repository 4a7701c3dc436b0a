/*
 * Tests the account and session endpoints over HTTP: registering, logging in, looking up the
 * current user and logging out. The tests share the class fixture's server, so accounts from one
 * test can meet those of another and each test uses nicknames of its own. Most go through the
 * public calls alone; two put a user straight into ICloudStore, to stand for accounts that today's
 * registration would not produce. Refusals are checked by Problems.AssertAsync for both status and
 * error code.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Stormdrop.Cloud.Security;
using Stormdrop.Cloud.Storage;
using Stormdrop.Cloud.Tests.Support;
using Stormdrop.Platform.Contracts;

namespace Stormdrop.Cloud.Tests.Api;

public sealed class AccountApiTests(CloudServerFixture fixture) : IClassFixture<CloudServerFixture>
{
    private CloudServer Server => fixture.Server;

    [Fact]
    public async Task Registered_player_logs_in_again_and_is_known_by_the_session()
    {
        // The outer spaces are trimmed while those inside the name stay.
        var created = await Server.RegisterAsync("  Mèi Lín 美琳  ", "open sesame");
        Assert.Equal("Mèi Lín 美琳", created.User.Nickname);

        // Logs in with the name in lower case, so the lookup must ignore case beyond ASCII too, as
        // in "MÈI" and "mèi".
        using var login = await Server.Client.PostAsJsonAsync("/v1/sessions", new CredentialsRequest("mèi lín 美琳", "open sesame"));
        Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        var session = (await login.Content.ReadFromJsonAsync<SessionResponse>())!;
        Assert.Equal(created.User, session.User);
        Assert.NotEqual(created.SessionToken, session.SessionToken);

        // Logging in again makes a second token without ending the first, so both must lead to the
        // same user.
        foreach (var token in new[] { created.SessionToken, session.SessionToken })
        {
            using var me = await Server.Client.SendAsync(CloudServer.Authorized(HttpMethod.Get, "/v1/users/me", token));
            Assert.Equal(created.User, await me.Content.ReadFromJsonAsync<UserInfo>());
        }
    }

    [Fact]
    public async Task Wrong_password_and_unknown_nickname_get_the_same_answer()
    {
        await Server.RegisterAsync("Gatekeeper", "right password");
        var bodies = new List<string>();
        // The second attempt uses a password that is right for another account, so the unknown
        // nickname is all that is wrong with it.
        foreach (var attempt in new[] { new CredentialsRequest("Gatekeeper", "wrong password"), new CredentialsRequest("Nobody At All", "right password") })
        {
            using var response = await Server.Client.PostAsJsonAsync("/v1/sessions", attempt);
            await Problems.AssertAsync(response, HttpStatusCode.Unauthorized, ApiErrorCodes.WrongCredentials);
            var problem = (await response.Content.ReadFromJsonAsync<Dictionary<string, object>>())!;
            bodies.Add(problem["title"].ToString()!);
        }
        // The status and code were checked for each answer; this adds the title, so the visible
        // text doesn't tell whether a nickname exists.
        Assert.Single(bodies.Distinct());
    }

    [Fact]
    public async Task Nicknames_are_unique_regardless_of_case()
    {
        await Server.RegisterAsync("Thunder");
        using var response = await Server.Client.PostAsJsonAsync("/v1/accounts", new CredentialsRequest("THUNDER", "another password"));
        await Problems.AssertAsync(response, HttpStatusCode.Conflict, ApiErrorCodes.NicknameTaken);
    }

    /// <summary>
    /// The nickname cases cover emptiness, length, control and invisible characters, direction
    /// marks, line separators and mixed look-alike alphabets. In each, the password is long enough,
    /// so the nickname must be the reason for refusal. The rows with "fine name" turn this round
    /// and spoil just the password.
    /// </summary>
    [Theory]
    [InlineData("", "long enough")]
    [InlineData("   ", "long enough")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "long enough")] // 25 characters
    [InlineData("tab\there", "long enough")]
    [InlineData("\u200B\u200B\u200B", "long enough")] // nothing visible
    [InlineData("\u3164", "long enough")] // a blank filler letter
    [InlineData("Thunder\u200B", "long enough")] // an invisible tail on a real name
    [InlineData("ab\u202Edc", "long enough")] // direction override
    [InlineData("\u200Fright", "long enough")] // direction mark
    [InlineData("\u2066isolated\u2069", "long enough")]
    [InlineData("line\u2028break", "long enough")]
    [InlineData("P\u0430ul", "long enough")] // Cyrillic a in a Latin name
    [InlineData("B\u03BFb", "long enough")] // Greek omicron in a Latin name
    [InlineData("Παῦλος Дмитрий", "long enough")] // Greek and Cyrillic share look-alikes too
    [InlineData("fine name", "short")]
    [InlineData("fine name", null)]
    [InlineData(null, "long enough")]
    public async Task Bad_nickname_or_password_is_refused(string? nickname, string? password)
    {
        using var response = await Server.Client.PostAsJsonAsync("/v1/accounts", new CredentialsRequest(nickname, password));
        await Problems.AssertAsync(response, HttpStatusCode.BadRequest, ApiErrorCodes.InvalidInput);
    }

    [Fact]
    public async Task A_nickname_of_one_character_with_kilobytes_of_combining_marks_is_refused()
    {
        // One user-perceived character, 14 KB of UTF-8, sent unescaped so that it fits the body limit.
        var body = "{\"nickname\":\"Z" + new string('\u0336', 7000) + "\",\"password\":\"long enough\"}";
        // Serialising with the default JSON options would turn each mark into a six-character
        // escape, 42,000 bytes for the 7,000 marks instead of 14,000.
        using var response = await Server.Client.PostAsync("/v1/accounts", new StringContent(body, Encoding.UTF8, "application/json"));
        await Problems.AssertAsync(response, HttpStatusCode.BadRequest, ApiErrorCodes.InvalidInput);
        // Still one visible character, but 65 UTF-16 units or 129 bytes of UTF-8. Counting visible
        // characters alone would accept it, so the refusal shows that a second limit applies.
        using var justOver = await Server.Client.PostAsJsonAsync("/v1/accounts", new CredentialsRequest("Z" + new string('\u0336', 64), "long enough"));
        await Problems.AssertAsync(justOver, HttpStatusCode.BadRequest, ApiErrorCodes.InvalidInput);
    }

    /// <summary>
    /// The first row is exactly at the limit of 24: four emoji and twenty Chinese characters.
    /// Counted in UTF-16 units it would be 40 and be refused. The joiners in the first and fourth
    /// rows are invisible yet valid, so a rule that bans invisible characters outright would break
    /// these names.
    /// </summary>
    [Theory]
    [InlineData("👩‍🚀👩‍🚀👩‍🚀👩‍🚀雨滴雨滴雨滴雨滴雨滴雨滴雨滴雨滴雨滴雨滴")] // 24 characters, emoji joined by zero-width joiners
    [InlineData("Παῦλος")]
    [InlineData("Дмитрий")]
    [InlineData("می\u200Cخواهم")] // Persian spelled with a zero-width non-joiner
    [InlineData("Zoë 佐伊 42")]
    public async Task Names_of_any_script_are_valid_nicknames(string nickname)
    {
        var created = await Server.RegisterAsync(nickname);
        Assert.Equal(nickname, created.User.Nickname);
    }

    [Fact]
    public async Task Nicknames_are_stored_in_NFC_and_unique_on_it_regardless_of_case()
    {
        // The e and the separate U+0308 are combined into the single U+00EB, which the next check
        // expects back.
        var created = await Server.RegisterAsync("Chloe\u0308 Nfc");
        Assert.Equal("Chlo\u00EB Nfc", created.User.Nickname);
        // U+00CB is the capital of U+00EB, so this name clashes only if composing and ignoring
        // case are both applied.
        using var taken = await Server.Client.PostAsJsonAsync("/v1/accounts", new CredentialsRequest("CHLO\u00CB NFC", "another password"));
        await Problems.AssertAsync(taken, HttpStatusCode.Conflict, ApiErrorCodes.NicknameTaken);
        // No password was given when registering, so the login uses the helper's default.
        using var login = await Server.Client.PostAsJsonAsync("/v1/sessions", new CredentialsRequest("chlo\u00EB nfc", "correct horse"));
        Assert.Equal(HttpStatusCode.OK, login.StatusCode);
    }

    [Fact]
    public async Task A_password_typed_in_another_normal_form_or_with_another_space_logs_in()
    {
        await Server.RegisterAsync("Normal Former", "Pass\u00F6rd\u00A0f\u00FCr mich");
        // The account was made with composed letters and a no-break space. The first attempt has
        // an ordinary space, the second has decomposed letters and an en space; both must come to
        // the same text before hashing.
        foreach (var typed in new[] { "Pass\u00F6rd f\u00FCr mich", "Passo\u0308rd\u2002fu\u0308r mich" })
        {
            using var login = await Server.Client.PostAsJsonAsync("/v1/sessions", new CredentialsRequest("Normal Former", typed));
            Assert.Equal(HttpStatusCode.OK, login.StatusCode);
        }
    }

    [Fact]
    public async Task A_password_hashed_before_normalising_still_logs_in_as_typed()
    {
        // The hash of the decomposed form itself, as the service stored it before it normalised passwords.
        const string typed = "Kennwo\u0308rter!";
        var salt = RandomNumberGenerator.GetBytes(16);
        var derived = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(typed), salt, 1000, HashAlgorithmName.SHA256, 32);
        // The stored text carries the scheme, the iteration count, the salt and the derived key,
        // so a check can repeat the derivation with the same settings.
        var hash = $"pbkdf2-sha256$1000${Convert.ToBase64String(salt)}${Convert.ToBase64String(derived)}";
        // Written straight to the store, because registering through the API would normalise the
        // password first. The upper-case name is the key that login searches by, so it must match
        // the nickname's upper-case form.
        Assert.NotNull(await Server.Services.GetRequiredService<ICloudStore>().CreateUserAsync("Early Adopter", "EARLY ADOPTER", hash, 1, default));

        using var asTyped = await Server.Client.PostAsJsonAsync("/v1/sessions", new CredentialsRequest("Early Adopter", typed));
        Assert.Equal(HttpStatusCode.OK, asTyped.StatusCode);
        // The same word without its combining mark must fail, so the leniency about normal forms
        // must not turn into ignoring accents.
        using var wrong = await Server.Client.PostAsJsonAsync("/v1/sessions", new CredentialsRequest("Early Adopter", "Kennworter!"));
        await Problems.AssertAsync(wrong, HttpStatusCode.Unauthorized, ApiErrorCodes.WrongCredentials);
    }

    /// <summary>
    /// The first two rows would pass a count of UTF-16 units: the second has eight units as typed
    /// but four characters once composed. The last has 8 characters in 16 units and is accepted.
    /// </summary>
    [Theory]
    [InlineData("👩‍🚀👩‍🚀👩‍🚀👩‍🚀", false)] // 4 characters, 20 UTF-16 units
    [InlineData("e\u0301e\u0301e\u0301e\u0301", false)] // 4 characters once composed
    [InlineData("😀😀😀😀😀😀😀😀", true)]
    public async Task Password_length_counts_characters(string password, bool accepted)
    {
        // Eight hex digits of a new GUID keep the rows from clashing over a nickname, and the 16
        // characters stay within the limit of 24, so the password alone decides the outcome.
        using var response = await Server.Client.PostAsJsonAsync("/v1/accounts", new CredentialsRequest("Counter " + Guid.NewGuid().ToString("N")[..8], password));
        Assert.Equal(accepted ? HttpStatusCode.Created : HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task A_password_of_256_characters_is_accepted_whatever_its_UTF_16_length()
    {
        // 256 emoji take 512 UTF-16 units, so a limit counted in units would refuse them; 257
        // below is one character too many.
        var created = await Server.RegisterAsync("Long Passworder", string.Concat(Enumerable.Repeat("😀", 256)));
        Assert.Equal("Long Passworder", created.User.Nickname);
        using var tooLong = await Server.Client.PostAsJsonAsync("/v1/accounts", new CredentialsRequest("Longer Passworder", string.Concat(Enumerable.Repeat("😀", 257))));
        await Problems.AssertAsync(tooLong, HttpStatusCode.BadRequest, ApiErrorCodes.InvalidInput);
    }

    /// <summary>
    /// The doubled backslash puts the JSON escape itself into the body. A lone half of a surrogate
    /// pair can't be sent as raw UTF-8, so the escape is how it reaches the server, once in the
    /// nickname and once in the password.
    /// </summary>
    [Theory]
    [InlineData("{\"nickname\":\"Lone\\uD800\",\"password\":\"long enough\"}")]
    [InlineData("{\"nickname\":\"Lone Password\",\"password\":\"long \\uDC00enough\"}")]
    public async Task Broken_surrogates_are_refused_not_failed_on(string body)
    {
        using var response = await Server.Client.PostAsync("/v1/accounts", new StringContent(body, Encoding.UTF8, "application/json"));
        await Problems.AssertAsync(response, HttpStatusCode.BadRequest, ApiErrorCodes.InvalidInput);
        using var login = await Server.Client.PostAsync("/v1/sessions", new StringContent(body, Encoding.UTF8, "application/json"));
        // Either refusal will do at login; what matters is that the broken text doesn't end in a
        // server error.
        Assert.True(login.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.Unauthorized, $"login answered {login.StatusCode}");
    }

    [Fact]
    public async Task An_account_made_before_the_nickname_rules_still_logs_in()
    {
        // Has a Cyrillic letter in a Latin name and an invisible tail, each of which registration
        // refuses in the cases above. Login must therefore not apply the registration rules to the
        // name.
        const string nickname = "Old P\u0430ul\u200B";
        var store = Server.Services.GetRequiredService<ICloudStore>();
        // The server's own hasher is used, so the nickname is the one unusual thing about this
        // account.
        var hash = Server.Services.GetRequiredService<PasswordHasher>().Hash("long enough");
        Assert.NotNull(await store.CreateUserAsync(nickname, nickname.ToUpperInvariant(), hash, 1, default));

        using var login = await Server.Client.PostAsJsonAsync("/v1/sessions", new CredentialsRequest(nickname, "long enough"));
        Assert.Equal(HttpStatusCode.OK, login.StatusCode);
    }

    /// <summary>
    /// The cases are no client at all, an id without a token, an id with a wrong token, the second
    /// client's id with the first one's token, and an unknown id with a known token. The fourth
    /// shows that an id and token must belong together, not just both exist.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData(CloudServer.ClientId, null)]
    [InlineData(CloudServer.ClientId, "TestClientToken0000000000000000000000002")]
    [InlineData("secondclient000002", CloudServer.ClientToken)]
    [InlineData("unknownclient00003", CloudServer.ClientToken)]
    public async Task Calls_without_an_allowed_client_are_rejected(string? clientId, string? clientToken)
    {
        using var client = Server.CreateClient(clientId, clientToken);
        using var response = await client.PostAsJsonAsync("/v1/accounts", new CredentialsRequest("Intruder", "long enough"));
        await Problems.AssertAsync(response, HttpStatusCode.Unauthorized, ApiErrorCodes.ClientRejected);
    }

    [Fact]
    public async Task Every_configured_client_is_allowed()
    {
        // The counterpart to the mismatched pair above: the second client's id passes with its own
        // token.
        using var client = Server.CreateClient("secondclient000002", "SecondClientToken000000000000000000000002");
        using var response = await client.PostAsJsonAsync("/v1/accounts", new CredentialsRequest("Second Client Player", "long enough"));
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
    }

    /// <summary>
    /// Null sends no Authorization header, while the empty string sends "Bearer " with no token
    /// after it; both must be answered like an unknown token.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not-a-session")]
    public async Task User_calls_need_a_live_session(string? token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/v1/users/me");
        if (token is not null)
        {
            // Added without validation, so the client doesn't parse the value and the malformed
            // header is left for the server to judge.
            request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        }
        using var response = await Server.Client.SendAsync(request);
        await Problems.AssertAsync(response, HttpStatusCode.Unauthorized, ApiErrorCodes.SessionInvalid);
    }

    [Fact]
    public async Task Logout_revokes_only_that_session()
    {
        var first = await Server.RegisterAsync("Leaver", "long enough");
        // Opens a second session for the same account, so that the last check can tell ending one
        // session from ending them all.
        using var login = await Server.Client.PostAsJsonAsync("/v1/sessions", new CredentialsRequest("Leaver", "long enough"));
        var second = (await login.Content.ReadFromJsonAsync<SessionResponse>())!;

        // The session to end is named by the token that the call itself carries, here the first
        // one.
        using var logout = await Server.Client.SendAsync(CloudServer.Authorized(HttpMethod.Delete, "/v1/sessions/current", first.SessionToken));
        Assert.Equal(HttpStatusCode.NoContent, logout.StatusCode);

        using var revoked = await Server.Client.SendAsync(CloudServer.Authorized(HttpMethod.Get, "/v1/users/me", first.SessionToken));
        await Problems.AssertAsync(revoked, HttpStatusCode.Unauthorized, ApiErrorCodes.SessionInvalid);
        using var other = await Server.Client.SendAsync(CloudServer.Authorized(HttpMethod.Get, "/v1/users/me", second.SessionToken));
        Assert.Equal(HttpStatusCode.OK, other.StatusCode);
    }
}
