using Tavrin.Engine;

/// <summary>
/// A fish's movement in the fish-shooting game. So far only what the fishing spawn pool switches:
/// the enabled flag, cleared while the fish is parked and set on re-use.
/// </summary>
public class BY_FishAction : Behaviour
{
}
