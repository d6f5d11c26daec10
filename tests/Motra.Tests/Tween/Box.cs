using System.Numerics;
using Motra.Scene;
using Motra.Tweening;

namespace Motra.Tests.Tween;

/// <summary>A tweenable thing with one value; as a component it can be destroyed with its node.</summary>
sealed class Box : Component
{
    public Vector4 Value;
    public int Writes;

    public sealed class Prop : TweenProperty<Box>
    {
        public static readonly Prop Instance = new();
        public override int Dimensions => 4;
        protected override Vector4 Read(Box b) => b.Value;
        protected override void Write(Box b, Vector4 v) { b.Value = v; b.Writes++; }
    }

    public static Box Make(string name = "Box") => new Node(name).Add<Box>();
}
