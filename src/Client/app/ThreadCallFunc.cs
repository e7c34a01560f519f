namespace HallFramework;

/// <summary>A piece of work, or its completion: no arguments, no result.</summary>
public delegate void ThreadCallFunc();
