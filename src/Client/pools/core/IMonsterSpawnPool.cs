using Tavrin.Engine;

namespace Tavrin.Client.Pools;

/// <summary>The spawn and despawn forms with a parent of the 3D monster-shooting and whack-a-mole pools, as their script facade uses them.</summary>
public interface IMonsterSpawnPool
{
    Transform? Spawn(EngineObject prefab, Transform? parent);

    Transform? SpawnMonster(EngineObject prefab, Transform? parent);

    void Despawn(Transform instance, Transform parent);

    void DespawnMonster(Transform instance, Transform parent);
}
