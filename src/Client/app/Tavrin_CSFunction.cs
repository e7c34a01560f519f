/// <summary>A native message handler: one array of values, no result.</summary>
public delegate void Tavrin_CSFunction(object?[]? args);
