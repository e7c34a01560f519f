using Tavrin.Client.Pools;

/// <summary>The five-reel slot's spawn pools by name.</summary>
public sealed class Zuph_SpawnPoolsDict : SpawnPoolsDictBase<Zuph_SpawnPool>
{
}
