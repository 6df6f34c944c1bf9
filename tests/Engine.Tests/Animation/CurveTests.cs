using Nightfall.Engine.Animation;
using Nightfall.Engine.Maths;

namespace Nightfall.Engine.Tests.Animation;

public class CurveTests
{
    public static TheoryData<string, float, float> Cases => new()
    {
        // At keys.
        { "linear", 0f, 0f }, { "linear", 2f, 10f },
        // Between keys: a straight line.
        { "linear", 0.5f, 2.5f }, { "linear", 1.5f, 7.5f },
        // Clamped outside.
        { "linear", -1f, 0f }, { "linear", 5f, 10f },
        // Ease: flat ends, half-way at the middle, a quarter in is 0.15625 of the way (3s²-2s³).
        { "ease", 0.5f, 5f }, { "ease", 0.25f, 1.5625f }, { "ease", 1f, 10f },
        // Three keys with tangents: the middle key is hit exactly, its slopes shape the sides.
        { "hill", 1f, 4f }, { "hill", 0.5f, 2.125f },
        // Loop and ping-pong after the last key.
        { "loop", 2.5f, 1.25f }, { "loop", 4.25f, 0.625f }, { "pingpong", 3f, 5f }, { "pingpong", 2.5f, 7.5f },
        // An infinite tangent holds the value to the next key.
        { "step", 0.99f, 1f }, { "step", 1f, 3f },
    };

    private static AnimationCurve Make(string name) => name switch
    {
        "linear" => AnimationCurve.Linear(0f, 0f, 2f, 10f),
        "ease" => AnimationCurve.EaseInOut(0f, 0f, 1f, 10f),
        "hill" => new AnimationCurve(new Keyframe(0f, 0f, 0f, 2f), new Keyframe(1f, 4f, 1f, 1f), new Keyframe(2f, 0f)),
        "loop" => new AnimationCurve(new Keyframe(0f, 0f, 2.5f, 2.5f), new Keyframe(2f, 5f, 2.5f, 2.5f)) { PostWrap = CurveWrap.Loop },
        "pingpong" => AnimationCurve.Linear(0f, 0f, 2f, 10f) is var c ? Wrapped(c, CurveWrap.PingPong) : null!,
        "step" => new AnimationCurve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 3f), new Keyframe(2f, 3f)),
        _ => throw new ArgumentException(name),
    };

    private static AnimationCurve Wrapped(AnimationCurve c, CurveWrap w) { c.PostWrap = w; return c; }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Curves_evaluate_at_their_keys_and_between(string curve, float time, float expected)
        => Assert.Equal(expected, Make(curve).Evaluate(time), 4);

    [Fact]
    public void Hermite_segment_follows_the_tangents()
    {
        // From (0,0) with slope 2 to (1,4) with slope 1: h10·2 + h01·4 + h11·1 at s = 0.5.
        var c = Make("hill");
        float s = 0.5f;
        float expected = (s * s * s - 2 * s * s + s) * 2f + (-2 * s * s * s + 3 * s * s) * 4f + (s * s * s - s * s) * 1f;
        Assert.Equal(expected, c.Evaluate(0.5f), 5);
        Assert.Equal(0f, new AnimationCurve().Evaluate(3f));
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0f, 0.5f, 1f)]
    [InlineData(0.5f, 0f, 0f, 1f, 0.5f)]
    [InlineData(2f, 0f, 0f, 1f, 0f)]
    public void Gradients_blend_colour_and_alpha_keys_separately(float t, float r, float g, float b, float a)
    {
        var grad = new Gradient();
        grad.SetKeys([new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 0.5f)],
                     [new GradientAlphaKey(1f, 0.25f), new GradientAlphaKey(0f, 0.75f)]);
        var c = grad.Evaluate(t);
        Assert.Equal(r, c.R, 4);
        Assert.Equal(g, c.G, 4);
        Assert.Equal(b, c.B, 4);
        Assert.Equal(a, c.A, 4);
    }

    [Fact]
    public void Gradient_keys_given_out_of_order_are_sorted_and_equal_times_keep_their_order()
    {
        var grad = new Gradient();
        var colors = new[] { new GradientColorKey(Color.Blue, 1f), new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Green, 0.5f), new GradientColorKey(Color.White, 0.5f) };
        grad.SetKeys(colors, new List<GradientAlphaKey> { new(0.2f, 0.9f), new(0.6f, 0.1f) });
        Assert.Equal([0f, 0.5f, 0.5f, 1f], grad.ColorKeys.Select(k => k.Time));
        Assert.Equal(Color.Green, grad.ColorKeys[1].Color);
        Assert.Equal(Color.White, grad.ColorKeys[2].Color);
        Assert.Equal([0.1f, 0.9f], grad.AlphaKeys.Select(k => k.Time));
        // The gradient keeps its own copy of the keys.
        colors[0] = new GradientColorKey(Color.Black, 0f);
        Assert.Equal(Color.Red, grad.ColorKeys[0].Color);
    }
}
