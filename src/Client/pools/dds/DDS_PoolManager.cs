/// <summary>The whack-a-mole game's registry of spawn pools by name, for the whole process.</summary>
public static class DDS_PoolManager
{
    public static readonly DDS_SpawnPoolsDict Pools = new();
}
