using Tavrin.Client.Pools;

namespace Zuph;

/// <summary>The five-reel slot's templates by name.</summary>
[Serializable]
public sealed class PrefabsDict : PrefabsDictBase
{
}
