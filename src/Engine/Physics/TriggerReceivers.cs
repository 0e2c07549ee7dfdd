namespace Engine.Physics;

/// <summary>
/// Trigger contacts are delivered in each physics step, to every component of the trigger's object and of the
/// body's object that implements one of these, whether or not the component is enabled. The argument is the
/// collider on the other side.
/// </summary>
public interface ITriggerEnterReceiver
{
    void OnTriggerEntered(Collider other);
}

/// <summary>Called in every physics step while a pair still overlaps (not in the step it entered).</summary>
public interface ITriggerStayReceiver
{
    void OnTriggerStaying(Collider other);
}

/// <summary>Called in the first physics step at which a pair no longer overlaps. Disabling or deactivating either side drops the pair without this call, unless the body's contacts were suspended (<see cref="PhysicsWorld.SuspendContacts"/>).</summary>
public interface ITriggerExitReceiver
{
    void OnTriggerExited(Collider other);
}
