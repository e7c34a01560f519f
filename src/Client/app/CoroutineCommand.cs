using System.Collections;

/// <summary>A routine queued for the main thread, with the action to run once it has ended.</summary>
public readonly record struct CoroutineCommand(IEnumerator Enumerator, Action? OnComplete);
