/// <summary>The five-reel slot's registry of spawn pools by name, for the whole process.</summary>
public static class Zuph_PoolManager
{
    public static readonly Zuph_SpawnPoolsDict Pools = new();
}
