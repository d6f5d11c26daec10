using System.Numerics;

namespace Motra.Tweening;

/// <summary>
/// Reads and writes one animatable value of a target, packed in a Vector4 (a float in X, a 2D vector in XY,
/// a 3D vector in XYZ, a colour as r, g, b, a). Layers add their own as singletons (anchored offset, scale,
/// rotation, tint, alpha), so starting a tween of them allocates no closure.
/// </summary>
public abstract class TweenProperty
{
    /// <summary>How many of the four components carry the value (1 to 4).</summary>
    public abstract int Dimensions { get; }

    public abstract Vector4 Get(object? target);
    public abstract void Set(object? target, Vector4 value);
}

/// <summary>A property of targets of type <typeparamref name="T"/>.</summary>
public abstract class TweenProperty<T> : TweenProperty where T : class
{
    public sealed override Vector4 Get(object? target) => Read((T)target!);
    public sealed override void Set(object? target, Vector4 value) => Write((T)target!, value);

    protected abstract Vector4 Read(T target);
    protected abstract void Write(T target, Vector4 value);
}

/// <summary>Properties made of a getter and a setter, for free values.</summary>
static class DelegateProperty
{
    public sealed class OfFloat(Func<float> get, Action<float> set) : TweenProperty
    {
        public override int Dimensions => 1;
        public override Vector4 Get(object? target) => new(get(), 0, 0, 0);
        public override void Set(object? target, Vector4 v) => set(v.X);
    }

    public sealed class OfVector2(Func<Vector2> get, Action<Vector2> set) : TweenProperty
    {
        public override int Dimensions => 2;
        public override Vector4 Get(object? target) { Vector2 v = get(); return new(v.X, v.Y, 0, 0); }
        public override void Set(object? target, Vector4 v) => set(new Vector2(v.X, v.Y));
    }

    public sealed class OfVector3(Func<Vector3> get, Action<Vector3> set) : TweenProperty
    {
        public override int Dimensions => 3;
        public override Vector4 Get(object? target) => new(get(), 0);
        public override void Set(object? target, Vector4 v) => set(new Vector3(v.X, v.Y, v.Z));
    }

    public sealed class OfColor(Func<Graphics.Color> get, Action<Graphics.Color> set) : TweenProperty
    {
        public override int Dimensions => 4;
        public override Vector4 Get(object? target) { Graphics.Color c = get(); return new(c.r, c.g, c.b, c.a); }
        public override void Set(object? target, Vector4 v) => set(new Graphics.Color(v.X, v.Y, v.Z, v.W));
    }
}
