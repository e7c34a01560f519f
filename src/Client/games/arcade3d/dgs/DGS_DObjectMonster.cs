using Tavrin.Engine;

/// <summary>
/// A monster of the 3D monster-shooting game. So far only what its spawn pool switches: the
/// enabled flag, which the pool sets again while the monster is parked and on re-use.
/// </summary>
public class DGS_DObjectMonster : Behaviour
{
}
