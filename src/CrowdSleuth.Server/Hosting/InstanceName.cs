using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace CrowdSleuth.Server.Hosting;

/// <summary>
/// The name this server instance gives itself in its logs (and wherever instances sharing one board
/// must be told apart): <c>Leaderboard:InstanceName</c>, or else the host name and the listening port.
/// The port is known only once the server listens (port 0 picks one), so the name is taken on first use.
/// </summary>
public sealed class InstanceName(LeaderboardSettings settings, IServer server)
{
    private string? _value;

    public string Value => _value ??= Resolve();

    public override string ToString() => Value;

    private string Resolve()
    {
        if (!string.IsNullOrWhiteSpace(settings.InstanceName)) return settings.InstanceName.Trim();
        string host = System.Net.Dns.GetHostName();
        string? address = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        // Before the server listens there is no port to add; such a name is not kept.
        if (address == null || !Uri.TryCreate(address.Replace("://+", "://localhost").Replace("://*", "://localhost"), UriKind.Absolute, out var uri)) return host;
        _value = $"{host}:{uri.Port}";
        return _value;
    }
}
