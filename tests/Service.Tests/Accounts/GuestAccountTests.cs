/*
 * Follows a guest account over HTTP: it is created from an app id, then signed in again with the
 * user id and credential from the reply. Theories feed both routes bad bodies and expect a
 * specific code for each. Another test stops the server and searches its files for the credential.
 * Every test starts its own service, so no account carries over.
 */
using System.Buffers.Text;
using System.Text.Json;
using StreetHoldout.Service.Tests.Support;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Tests.Accounts;

public sealed class GuestAccountTests
{
    [Fact]
    public async Task A_guest_gets_an_opaque_id_and_a_device_credential_that_signs_in_again()
    {
        await using var service = await TestService.StartAsync();
        var reply = await TestService.Read<AccountResponse>(await service.PostJsonAsync("/accounts/v1/guests", $"{{\"appId\":\"{TestService.AppId}\"}}"), ResultCodes.Success);
        // Letters and digits only, so the id can stand in a URL path or query without escaping.
        Assert.Matches("^[A-Za-z0-9]+$", reply.UserId);
        // Decoding throws on text that is not Base64Url, so this checks the alphabet as well as
        // the length of at least 32 bytes.
        Assert.True(Base64Url.DecodeFromChars(reply.Credential).Length >= 32);
        Assert.Equal(3600, reply.ExpiresIn);

        var session = await TestService.Read<SessionResponse>(
            await service.PostJsonAsync("/accounts/v1/sessions", JsonSerializer.Serialize(new { userId = reply.UserId, credential = reply.Credential })), ResultCodes.Success);
        Assert.Equal(reply.UserId, session.UserId);
        // A sign-in issues a new token; it does not hand back the one from the guest's creation.
        Assert.NotEqual(reply.AccessToken, session.AccessToken);

        var other = await service.NewGuestAsync();
        Assert.NotEqual(reply.UserId, other.UserId);
        Assert.NotEqual(reply.Credential, other.Credential);
    }

    [Fact]
    public async Task The_store_keeps_no_credential_in_the_clear()
    {
        await using var service = await TestService.StartAsync();
        var guest = await service.NewGuestAsync();
        // Stopped before the scan, so that anything written while closing is searched too.
        await service.Server.DisposeAsync();
        foreach (var file in System.IO.Directory.GetFiles(service.Folder))
        {
            var bytes = await System.IO.File.ReadAllBytesAsync(file);
            // ASCII decoding turns each byte above 127 into a question mark, so a binary file can
            // be searched as text, and a Base64Url credential would come through unchanged.
            Assert.DoesNotContain(guest.Credential, System.Text.Encoding.ASCII.GetString(bytes), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// An unknown user and a wrong credential share one code, so the reply does not tell which was
    /// wrong. A missing field is MalformedBody, and a field of the wrong JSON type is InvalidField.
    /// </summary>
    [Theory]
    [InlineData("{\"userId\":\"nobody\",\"credential\":\"AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA\"}", ResultCodes.SignInRefused)]
    [InlineData("{\"userId\":\"$GUEST\",\"credential\":\"AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA\"}", ResultCodes.SignInRefused)]
    [InlineData("{\"userId\":\"$GUEST\",\"credential\":\"\"}", ResultCodes.SignInRefused)]
    [InlineData("{\"userId\":\"$GUEST\",\"credential\":\"not base64 ***\"}", ResultCodes.SignInRefused)]
    [InlineData("{\"userId\":\"$GUEST\"}", ResultCodes.MalformedBody)]
    [InlineData("{\"userId\":7,\"credential\":\"x\"}", ResultCodes.InvalidField)]
    public async Task A_sign_in_with_a_wrong_user_or_credential_is_refused(string body, int code)
    {
        await using var service = await TestService.StartAsync();
        var guest = await service.NewGuestAsync();
        // Attribute arguments are constants, so the real user id can only replace $GUEST once the
        // guest exists.
        await TestService.ExpectError(await service.PostJsonAsync("/accounts/v1/sessions", body.Replace("$GUEST", guest.UserId, StringComparison.Ordinal)), code);
    }

    /// <summary>
    /// A well-formed id that is not configured gives UnknownAppKey; a wrong length or a character
    /// such as '!' gives InvalidField before that.
    /// </summary>
    [Theory]
    [InlineData("{\"appId\":\"Zz99Zz99\"}", ResultCodes.UnknownAppKey)]
    [InlineData("{\"appId\":\"short\"}", ResultCodes.InvalidField)]
    [InlineData("{\"appId\":\"Ks83Hd0!\"}", ResultCodes.InvalidField)]
    [InlineData("{}", ResultCodes.MalformedBody)]
    public async Task A_guest_needs_a_known_app_id(string body, int code)
    {
        await using var service = await TestService.StartAsync();
        await TestService.ExpectError(await service.PostJsonAsync("/accounts/v1/guests", body), code);
    }

    [Fact]
    public async Task Health_and_providers_answer()
    {
        await using var service = await TestService.StartAsync();
        var health = await TestService.Read<HealthResponse>(await service.Http.GetAsync("/health"), ResultCodes.Success);
        Assert.Equal("ok", health.Status);
        Assert.False(string.IsNullOrEmpty(health.Version));
        var providers = await TestService.Read<ProvidersResponse>(await service.Http.GetAsync("/accounts/v1/providers"), ResultCodes.Success);
        Assert.Equal(["guest"], providers.Providers);
    }
}
