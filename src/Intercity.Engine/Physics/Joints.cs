using System.Numerics;

namespace Intercity.Engine;

/// <summary>Angle limits of a hinge, degrees.</summary>
public struct JointLimits
{
    public float min;
    public float max;

    public JointLimits(float min, float max)
    {
        this.min = min;
        this.max = max;
    }
}

/// <summary>Drives a hinge at a target speed (degrees per second) with at most <see cref="force"/> of torque (N·m).</summary>
public struct JointMotor
{
    public float targetVelocity;
    public float force;
}

/// <summary>Pulls a hinge toward <see cref="targetPosition"/> degrees with a stiffness (N·m per radian) and damping.</summary>
public struct JointSpring
{
    public float spring;
    public float damper;
    public float targetPosition;
}

/// <summary>
/// Base of the joints. It sits on an object with a <see cref="Rigidbody"/> and ties that body to
/// <see cref="connectedBody"/>, or to the world when that is null. The joint is built from the
/// bodies' poses at the moment both exist in the physics world: that pose is angle zero.
/// <see cref="anchor"/> and <see cref="axis"/> are in the object's local space. With
/// <see cref="enableCollision"/> false the two bodies do not collide with each other.
/// A joint whose force or torque exceeds its break value is removed and its component destroyed.
/// </summary>
public abstract class Joint : Component, ICloneAware
{
    private Rigidbody? connected;

    public Vector3 anchor;
    public Vector3 axis = Vector3.UnitX;
    /// <summary>When false, <see cref="connectedAnchor"/> (in the connected body's local space) is pulled onto the anchor.</summary>
    public bool autoConfigureConnectedAnchor = true;
    public Vector3 connectedAnchor;
    public float breakForce = float.PositiveInfinity;
    public float breakTorque = float.PositiveInfinity;
    public bool enableCollision;

    internal PhysicsJoint? built;
    internal bool touched;

    public Rigidbody? connectedBody
    {
        get => connected;
        set
        {
            if (connected == value) return;
            connected = value;
            if (gameObject != null && rtEnabled) world.Physics.OnJointChanged(this);
        }
    }

    /// <summary>Force the joint carried in the last substep (N).</summary>
    public Vector3 currentForce { get; internal set; }

    /// <summary>Torque the joint's angular parts carried in the last substep (N·m).</summary>
    public Vector3 currentTorque { get; internal set; }

    /// <summary>True once the joint broke.</summary>
    public bool broken { get; internal set; }

    /// <summary>Rebuilds the joint from the current poses (after changing its settings).</summary>
    public void Rebuild()
    {
        if (gameObject != null && rtEnabled) world.Physics.OnJointChanged(this);
    }

    void ICloneAware.OnCloned(Component original)
    {
        built = null;
        touched = false;
        broken = false;
    }
}

/// <summary>Welds two bodies together in their current relative pose.</summary>
public sealed class FixedJoint : Joint
{
}

/// <summary>A hinge about <see cref="Joint.axis"/> through <see cref="Joint.anchor"/>, with optional limits, motor or spring.</summary>
public sealed class HingeJoint : Joint
{
    public bool useLimits;
    public JointLimits limits;
    public bool useMotor;
    public JointMotor motor;
    public bool useSpring;
    public JointSpring spring;

    /// <summary>Current angle in degrees: the body's rotation about the axis since the joint was built.</summary>
    public float angle => built?.HingeAngleDegrees ?? 0f;
}

/// <summary>
/// A ball joint with angular limits, for couplings and ragdoll parts: the connected body may twist
/// about <see cref="Joint.axis"/> between <see cref="lowTwistLimit"/> and <see cref="highTwistLimit"/>,
/// and the axis may swing up to <see cref="swing1Limit"/> about <see cref="swingAxis"/> and up to
/// <see cref="swing2Limit"/> about the axis perpendicular to both (degrees). A swing limit of
/// 180 or more leaves that swing free; 0 holds it (within half a degree).
/// </summary>
public sealed class CharacterJoint : Joint
{
    public Vector3 swingAxis = Vector3.UnitY;
    public float lowTwistLimit = -20f;
    public float highTwistLimit = 70f;
    public float swing1Limit = 40f;
    public float swing2Limit = 40f;

    /// <summary>Twist of the connected body about the axis since the joint was built, degrees.</summary>
    public float twistAngle => built?.TwistDegrees ?? 0f;

    /// <summary>Swing of the axis about the swing axis and about the perpendicular axis, degrees.</summary>
    public Vector2 swingAngles => built?.SwingDegrees ?? Vector2.Zero;
}
