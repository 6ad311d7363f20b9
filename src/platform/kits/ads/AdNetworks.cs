using NeonPrecinct.Platform.Core;

namespace NeonPrecinct.Platform.Kits.Ads;

/// <summary>
/// The two networks of a running game. The host sets them (or the local providers' settings)
/// before a scene asks; unset, the local providers with their default settings serve.
/// </summary>
public sealed class AdNetworks : WorldSystem
{
    IPrimaryAdNetwork? primary;
    ISecondAdNetwork? second;

    public LocalAdSettings PrimarySettings { get; set; } = LocalAdSettings.AlwaysFill;
    public LocalAdSettings SecondSettings { get; set; } = LocalAdSettings.AlwaysFill;

    public IPrimaryAdNetwork Primary
    {
        get => primary ??= new LocalPrimaryAdNetwork(World, PrimarySettings);
        set => primary = value;
    }

    public ISecondAdNetwork Second
    {
        get => second ??= new LocalSecondAdNetwork(World, SecondSettings);
        set => second = value;
    }
}
