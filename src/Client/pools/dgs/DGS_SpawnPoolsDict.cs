using Tavrin.Client.Pools;

/// <summary>The 3D monster-shooting game's spawn pools by name.</summary>
public sealed class DGS_SpawnPoolsDict : SpawnPoolsDictBase<DGS_SpawnPool>
{
}
