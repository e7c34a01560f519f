namespace Tavrin.Engine;

/// <summary>How a batch's colour is combined with what is already in the target.</summary>
public enum BlendMode
{
    /// <summary>Source over destination by the source alpha (the usual transparency).</summary>
    Alpha,
    /// <summary>Source times its alpha added to the destination (glows, particles).</summary>
    Additive,
    /// <summary>Destination multiplied by the source colour.</summary>
    Multiply,
    /// <summary>Source already multiplied by its alpha, then over the destination.</summary>
    Premultiplied,
    /// <summary>Source replaces the destination, alpha included.</summary>
    Opaque,
}
