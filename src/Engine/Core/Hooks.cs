namespace CashCircuit.Engine;

// One small interface per hook: the frame loop keeps one list per hook, so a behaviour
// pays only for the hooks it implements.

/// <summary>Called once, the first time the behaviour's object is active in the scene.</summary>
public interface ICreated { void OnCreated(); }
/// <summary>Called whenever the behaviour becomes active and enabled.</summary>
public interface IEnabled { void OnEnabled(); }
/// <summary>Called whenever the behaviour stops being active and enabled (also before destruction).</summary>
public interface IDisabled { void OnDisabled(); }
/// <summary>Called once, before the behaviour's first frame step.</summary>
public interface IStarted { void OnStart(); }
/// <summary>Called every frame while active and enabled.</summary>
public interface IFrameStep { void FrameStep(); }
/// <summary>Called every frame after all frame steps and timed routines.</summary>
public interface ILateStep { void LateStep(); }
/// <summary>Called on every fixed physics step.</summary>
public interface IPhysicsStep { void PhysicsStep(); }
/// <summary>Called when the object is destroyed (only if it was ever created).</summary>
public interface IDestroyed { void OnDestroyed(); }
/// <summary>Called when the application is about to quit.</summary>
public interface IAppQuit { void OnAppQuit(); }
