using Tavrin.Client.Pools;

/// <summary>The fish-shooting game's spawn pools by name.</summary>
public sealed class BY_SpawnPoolsDict : SpawnPoolsDictBase<BY_SpawnPool>
{
}
