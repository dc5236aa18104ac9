namespace HotBag.Engine.Events;

/// <summary>The engine's event callback without arguments (a button click, for example).</summary>
public delegate void EngineCallback();

/// <summary>The engine's event callback with one argument (a slider's float, a toggle's bool).</summary>
public delegate void EngineCallback<in T>(T value);
