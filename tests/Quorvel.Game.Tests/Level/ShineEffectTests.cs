/*
 * Checks the shine effect, which waits, sweeps a bright band across a picture and then hides it by
 * writing three parameters of a material. The tests call one of the play methods, step a headless
 * host at 0.05 s a frame, and read the result back from the material through the small properties
 * below. Material, host and effect are created anew for each test, so no parameter value carries
 * over.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

public sealed class ShineEffectTests : IDisposable
{
    /// <summary>
    /// The step is fixed at 0.05 s, and the frame counts in the tests follow from it: 14 frames are
    /// 0.7 s.
    /// </summary>
    private readonly HeadlessHost m_host = new(step: 0.05f);
    private readonly ShineEffect m_shine;
    private readonly Material m_material = new("Custom/UIShine");

    public ShineEffectTests()
    {
        // The element is placed under the host's canvas, so that stepping the host updates the
        // effect.
        m_shine = new Element("Level").AddComponent<ShineEffect>();
        m_shine.element.SetParent(m_host.rootCanvas, false);
    }

    public void Dispose() => m_host.Dispose();

    private float Width => m_material.GetFloat(ShineEffect.WIDTH_PROPERTY);

    private float Location => m_material.GetFloat(ShineEffect.LOCATION_PROPERTY);

    private float Factor => m_material.GetFloat(ShineEffect.FACTOR_PROPERTY);

    [Fact]
    public void TheShippedShaderTakesTheShineParameters()
    {
        Assert.True(m_material.HasProperty(ShineEffect.WIDTH_PROPERTY));
        Assert.True(m_material.HasProperty(ShineEffect.LOCATION_PROPERTY));
        Assert.True(m_material.HasProperty(ShineEffect.FACTOR_PROPERTY));
    }

    [Fact]
    public void WaitsThenSweepsAcrossThePictureAndFadesOut()
    {
        // A factor other than zero is put in first, so the zero read after Play proves that Play
        // itself clears it.
        m_material.SetFloat(ShineEffect.FACTOR_PROPERTY, 0.7f);
        m_shine.Play(m_material, 0.75f, 0.75f, 0.15f);
        Assert.Equal(ShineEffect.State.DELAY, m_shine.state);
        Assert.Equal(0.15f, Width);
        // The sweep starts half a band width before the picture's edge: -0.15 / 2 = -0.075, where
        // the band is still wholly outside.
        Assert.Equal(-0.075f, Location, 5);
        Assert.Equal(0f, Factor);

        // It runs on unscaled time, so a paused level does not hold it.
        Time.timeScale = 0f;
        // 14 frames are 0.70 s, short of the 0.75 s delay; two more make 0.80 s and the sweep has
        // begun.
        m_host.Step(14);
        Assert.Equal(ShineEffect.State.DELAY, m_shine.state);
        Assert.Equal(-0.075f, Location, 5);
        m_host.Step(2);
        Assert.Equal(ShineEffect.State.ANIMATING, m_shine.state);

        float lastLocation = Location;
        float lastFactor = Factor;
        int frames = 0;
        // The frame limit keeps a sweep that never ends from hanging the test.
        while (m_shine.state == ShineEffect.State.ANIMATING && frames++ < 100)
        {
            m_host.Step();
            // The frame that ends the sweep also sets the factor to 0, so the checks for rising
            // values must not run on it.
            if (m_shine.state != ShineEffect.State.ANIMATING)
            {
                break;
            }

            Assert.True(Location > lastLocation, "the band moves forward");
            Assert.True(Factor >= lastFactor && Factor <= 1f, "the band only brightens while it moves");
            lastLocation = Location;
            lastFactor = Factor;
        }

        // A sweep of 0.75 s takes 15 frames of 0.05 s; the range leaves room for the part already
        // run when counting starts and for rounding.
        Assert.InRange(frames, 14, 17);
        Assert.Equal(ShineEffect.State.HIDDEN, m_shine.state);
        Assert.False(m_shine.playing);
        // The end mirrors the start, half a width beyond the far edge: 1 + 0.075.
        Assert.Equal(1.075f, m_shine.currentLocation, 4);
        Assert.Equal(0f, Factor);
        Assert.True(lastFactor > 0.8f, $"faded in to {lastFactor}");
    }

    [Fact]
    public void NoDelayStartsSweepingAtOnceAndStopClearsTheBand()
    {
        m_shine.Play(m_material, 0f, 1f, 0.2f);
        Assert.Equal(ShineEffect.State.ANIMATING, m_shine.state);
        m_host.Step(5);
        Assert.True(Factor > 0f);
        m_shine.Stop();
        Assert.False(m_shine.playing);
        Assert.Equal(0f, Factor);
    }

    [Fact]
    public void AMaterialWithoutTheParametersOrNoMaterialAtAllDoesNothing()
    {
        var plain = new Material(Shader.DEFAULT);
        m_shine.Play(plain, 0f, 1f, 0.15f);
        Assert.False(m_shine.playing);
        // An empty list shows that the effect wrote nothing into a material whose shader lacks the
        // parameters.
        Assert.Empty(plain.floats);

        // This overload relies on a remembered material. The rejected one was not remembered, so
        // there is none to play on.
        m_shine.Play(0f, 1f, 0.15f);
        Assert.False(m_shine.playing);
        Assert.Null(m_shine.material);
    }

    [Fact]
    public void ASecondPlayReusesTheRememberedMaterial()
    {
        m_shine.Play(m_material, 0f, 0.1f, 0.15f);
        // Five frames are 0.25 s, well past the 0.1 s sweep, so the second Play starts from a
        // finished effect.
        m_host.Step(5);
        Assert.False(m_shine.playing);

        // No material is passed, yet the new width of 0.3 and start of -0.3 / 2 = -0.15 arrive in
        // the one given to the first Play.
        m_shine.Play(0.5f, 0.5f, 0.3f);
        Assert.Equal(ShineEffect.State.DELAY, m_shine.state);
        Assert.Equal(0.3f, Width);
        Assert.Equal(-0.15f, Location, 5);
    }

    [Fact]
    public void MaskedPlayUsesTheGraphicOnTheSameElement()
    {
        var picture = new Element("Picture");
        picture.SetParent(m_host.rootCanvas, false);
        var image = picture.AddComponent<RawImage>();
        image.material = m_material;
        var shine = picture.AddComponent<ShineEffect>();

        // PlayMasked takes no material; it finds the one on the image that shares its element, and
        // the image must stay enabled while the band is drawn.
        shine.PlayMasked(0f, 0.5f, 0.15f);
        Assert.Equal(ShineEffect.State.ANIMATING, shine.state);
        Assert.Same(m_material, shine.material);
        m_host.Step(3);
        Assert.True(image.enabled);
        Assert.True(Factor > 0f);
    }
}
