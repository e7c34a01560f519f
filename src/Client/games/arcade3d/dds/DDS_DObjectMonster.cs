using Tavrin.Engine;

/// <summary>
/// A mole of the whack-a-mole game. So far only what its spawn pool switches: the enabled flag,
/// cleared while the mole is parked and set on re-use.
/// </summary>
public class DDS_DObjectMonster : Behaviour
{
}
