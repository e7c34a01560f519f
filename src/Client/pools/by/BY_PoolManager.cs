/// <summary>The fish-shooting game's registry of spawn pools by name, for the whole process.</summary>
public static class BY_PoolManager
{
    public static readonly BY_SpawnPoolsDict Pools = new();
}
