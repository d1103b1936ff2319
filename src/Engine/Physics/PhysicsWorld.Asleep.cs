using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JitterWorld = Jitter2.World;

namespace ElementHeist.Engine.Physics;

// A step of Jitter's world in which nothing can move. Once a level's door has fallen and gone to sleep, every step
// still ran Jitter's whole step because the player's capsule (a static body) was placed since the last one; when
// nothing can move or wake, all that step changes is what is done here by hand.
public sealed partial class PhysicsWorld
{
    /// <summary>Runs Jitter's whole step even when every body sleeps (the two must agree; tests compare them).</summary>
    internal bool UseFullStepAsleep { get; set; }

    /// <summary>Steps that ran Jitter's whole step, and steps of a sleeping world done by hand.</summary>
    internal int StepsSimulated { get; private set; }

    internal int StepsAsleep { get; private set; }

    private enum Simulation
    {
        None,
        Asleep,
        Full,
    }

    /// <summary>
    /// Whether nothing can move in Jitter's next step and nothing will start to: the bodies awake are all static
    /// (a character's capsule placed often enough stays awake in Jitter though it never moves there) and touch no
    /// simulated body's box, no contact or constraint is awake, and each island queued for the step (the placed
    /// bodies' own) holds static bodies alone.
    /// </summary>
    /// <remarks>
    /// Then, going through Jitter's step: the pairs' walk calls the narrow phase only for overlapping boxes with a
    /// body awake and a simulated one, and the two filters it asks first only read; there are no continuous-collision
    /// bodies and no arbiters waiting (they are only made inside a step); the deactivation pass wakes a body only in a
    /// queued island holding one that is not static, so it only clears marks and sends islands and static bodies back
    /// to sleep; the island order (with a lookup of the awake bodies it builds afresh before each use), the solver's
    /// substeps and the contacts' update walk awake contacts and constraints alone, and integrate only bodies that
    /// are not static. What is left is that pass, the awake bodies' update
    /// (a static body's sleep clock and its island's mark), the tree's own update (pair pruning and the incremental
    /// optimization, both stepped by counters of their own, and the awake proxies' boxes), and the step lengths.
    /// </remarks>
    private bool AsleepForJitter()
    {
        var raw = _jitter.RawData;
        if (raw.ActiveContacts.Length != 0 || raw.ActiveConstraints.Length != 0 || raw.ActiveSmallConstraints.Length != 0)
        {
            return false;
        }

        foreach (var body in _jitter.RigidBodies.Active)
        {
            if (body.MotionType != MotionType.Static || TouchesSimulated(body))
            {
                return false;
            }
        }

        var islands = _jitter.Islands;
        for (var i = 0; i < islands.ActiveCount; i++)
        {
            foreach (var body in islands[i].Bodies)
            {
                if (body.MotionType != MotionType.Static)
                {
                    return false;
                }
            }
        }

        return true;
    }

    private bool TouchesSimulated(RigidBody awake)
    {
        foreach (var shape in awake.Shapes)
        {
            for (var i = 0; i < _dynamic.Count; i++)
            {
                foreach (var other in _dynamic[i].Body.Shapes)
                {
                    if (!JBoundingBox.Disjoint(shape.WorldBoundingBox, other.WorldBoundingBox))
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }

    /// <summary>What Jitter's step does to a world in which nothing can move: the same calls in the same order.</summary>
    /// <remarks>
    /// Jitter's step events are not raised here, so nothing of ours may listen to them; the private calls are those
    /// of the Jitter version the project pins, and <c>SleepingStepTests</c> compares the two ways after every step.
    /// </remarks>
    private void StepAsleep(float dt)
    {
        var step = new TimeStep(dt, _jitter.SubstepCount);
        JitterTimeStep(_jitter) = step;
        JitterCheckDeactivation(_jitter);
        JitterUpdateBodies(_jitter, false);
        _jitter.DynamicTree.Update(false, step.StepDt);
        JitterBroadphaseStepDt(_jitter) = step.StepDt;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "CheckDeactivation")]
    private static extern void JitterCheckDeactivation(JitterWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "ForeachActiveBody")]
    private static extern void JitterUpdateBodies(JitterWorld world, bool multiThread);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "timeStep")]
    private static extern ref TimeStep JitterTimeStep(JitterWorld world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "broadphaseStepDt")]
    private static extern ref float JitterBroadphaseStepDt(JitterWorld world);
}
