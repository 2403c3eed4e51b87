using System.IO;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using StreetHoldout.Service.Hosting;
using StreetHoldout.Service.Tests.Support;
using StreetHoldout.Service.Wire;

namespace StreetHoldout.Service.Tests.Hosting;

public sealed class TransportTests
{
    [Theory]
    [InlineData("http://0.0.0.0:0")]
    [InlineData("http://*:0")]
    [InlineData("http://192.0.2.1:0")]
    [InlineData("http://[::]:0")]
    [InlineData("https://127.0.0.1:0")]
    [InlineData("ftp://127.0.0.1:0")]
    [InlineData("http://example.test:0")]
    public async Task The_service_refuses_to_start_in_the_clear_off_loopback_or_without_a_certificate(string url)
    {
        var folder = TestService.NewFolder();
        try
        {
            var options = TestService.NewOptions(folder);
            options.ListenUrl = url;
            await Assert.ThrowsAsync<InvalidOperationException>(() => LeaderboardServer.StartAsync(options));
        }
        finally
        {
            TestService.DeleteFolder(folder);
        }
    }

    [Fact]
    public async Task With_a_certificate_from_the_settings_it_serves_https()
    {
        var folder = TestService.NewFolder();
        using var rsa = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        var pfx = Path.Join(folder, "service.pfx");
        await File.WriteAllBytesAsync(pfx, certificate.Export(X509ContentType.Pfx, "pw"));

        await using var service = await TestService.StartAsync(o => { o.ListenUrl = "https://127.0.0.1:0"; o.CertificatePath = pfx; o.CertificatePassword = "pw"; }, folder);
        Assert.Equal("https", service.Server.BaseAddress.Scheme);
        using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert?.Thumbprint == certificate.Thumbprint };
        using var http = new HttpClient(handler) { BaseAddress = service.Server.BaseAddress };
        await TestService.Read<HealthResponse>(await http.GetAsync("/health"), ResultCodes.Success);
        TestService.DeleteFolder(folder);
    }
}
