namespace Tavrin.Client.Tests.Net;

/// <summary>
/// The session library logs through one process-wide slot, so its tests run one after another and
/// share one capturing log.
/// </summary>
[CollectionDefinition(Name)]
public sealed class NetCollection : ICollectionFixture<NetFixture>
{
    public const string Name = "net";
}

public sealed class NetFixture
{
    public NetFixture() => wexo.Logger.Ins = LogCapture.Instance;
}
