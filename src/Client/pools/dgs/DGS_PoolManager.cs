/// <summary>The 3D monster-shooting game's registry of spawn pools by name, for the whole process.</summary>
public static class DGS_PoolManager
{
    public static readonly DGS_SpawnPoolsDict Pools = new();
}
