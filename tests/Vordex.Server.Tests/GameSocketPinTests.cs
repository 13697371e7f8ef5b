/*
 * Connects the game client's own WebSocket adapter to a fixture server whose game socket uses TLS.
 * The first test logs in over a correctly pinned adapter, then shows that the same address is
 * refused with no pin or a wrong one. The second checks that the pin travels from the local
 * settings through the static client settings into the socket that the bridge creates. That static
 * is shared by the process, so it is put back afterwards.
 */
using System.Net.WebSockets;
using Libs.Engine;
using Net.Api;

namespace Vordex.Server.Tests;

/// <summary>The game's own socket against the server's "wss://" game socket, whose certificate it trusts by its pin.</summary>
public class GameSocketPinTests
{
    [Fact]
    public async Task The_game_socket_trusts_the_servers_certificate_by_its_pin_and_nothing_else()
    {
        await using var server = await ServerFixture.Start(b => b.SecureGameSocket = true);
        Assert.StartsWith("wss://", server.Server.GameUrl, StringComparison.Ordinal);
        var uri = new Uri($"{server.Server.GameUrl}/{server.Server.Options.AppId}?market=1&buildNo=21");

        using (var pinned = new ClientWebSocketAdapter(server.Server.CertificatePin))
        {
            // One time limit covers connect, send and receive, so a server that does not answer
            // cancels the test instead of hanging it.
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await pinned.ConnectAsync(uri, bound.Token);
            var packet = new Libs.Network.Packet();
            await pinned.SendAsync(packet.Encode(server.Login(80)), WebSocketMessageType.Binary, true, bound.Token);
            var buffer = new byte[1 << 20];
            int count = 0;
            while (true)
            {
                // A message may arrive in several parts. Each is written behind the bytes already
                // held, and count is the total length that Decode gets once EndOfMessage is set.
                var part = await pinned.ReceiveAsync(buffer.AsMemory(count), bound.Token);
                count += part.Count;
                if (part.EndOfMessage) break;
            }
            Assert.Equal(RESULT.OK, ((IAckBase)packet.Decode(buffer, count)!).Result);
        }

        // Null leaves only normal certificate validation. The 64 letters have the length of a
        // SHA-256 hash in hex but not its value, so a well-formed wrong pin is tried too.
        foreach (string? pin in new[] { null, new string('A', 64) })
        {
            using var refused = new ClientWebSocketAdapter(pin);
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await Assert.ThrowsAnyAsync<WebSocketException>(() => refused.ConnectAsync(uri, bound.Token));
        }
    }

    [Fact]
    public void The_games_socket_carries_the_pin_of_the_build_settings()
    {
        var before = global::Net.AppClient.Settings;
        try
        {
            var settings = LocalSettings.Load(LocalSettings.FindDefaultPath());
            // The other sections are copied from the real settings, so only the pin is a test
            // value. It is chosen to be recognisable and is not used to connect.
            global::Net.AppClient.Settings = global::Net.NetSettings.FromLocal(new LocalSettings
            {
                Table = settings.Table, Deploy = settings.Deploy, Notice = settings.Notice, ContentCertificatePin = "AB:CD",
            });
            using var socket = (ClientWebSocketAdapter)WebSocketBridge.PlatformSocket();
            Assert.Equal("AB:CD", socket.CertificatePin);
        }
        finally
        {
            // Restored even when an assertion fails, so later tests in this process do not inherit
            // the "AB:CD" pin.
            global::Net.AppClient.Settings = before;
        }
    }
}
