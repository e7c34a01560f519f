using Tavrin.Client.Pools;

/// <summary>The whack-a-mole game's spawn pools by name.</summary>
public sealed class DDS_SpawnPoolsDict : SpawnPoolsDictBase<DDS_SpawnPool>
{
}
