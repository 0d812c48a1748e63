/*
 * Proves that a running frame puts nothing on the managed heap, using 50 items with groups,
 * meshes, rich text and sliced images. Wobble shifts every label on each step, so the measured
 * frames have real work to do.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

/// <summary>Moves its element every frame, like a dragged piece.</summary>
public sealed class Wobble : Component
{
    protected override void Update() => rectTransform.anchoredPosition = new Vector2(MathF.Sin(Time.time) * 50f, 0f);
}

public sealed class FrameAllocationTests : HostTest
{
    [Fact]
    public void A_steady_frame_of_a_busy_tree_allocates_nothing()
    {
        for (int i = 0; i < 50; i++)
        {
            Element e = Child(canvas, $"Item {i}");
            e.sizeDelta = new Vector2(100, 100);
            e.anchoredPosition = new Vector2(i * 3, i * 2);
            e.AddComponent<CanvasGroup>().alpha = 0.9f;
            var mesh = e.AddComponent<MeshGraphic>();
            mesh.SetMesh(
                [new UIVertex(new Vector3(0, 0, 0), Color32.white, default), new UIVertex(new Vector3(10, 0, 0), Color32.white, default), new UIVertex(new Vector3(0, 10, 0), Color32.white, default)],
                [0, 1, 2]);
            Element label = Child(e, "Label");
            label.AddComponent<Label>().text = $"Label <color=#FF0000>{i}</color>";
            label.AddComponent<Wobble>();
            Element image = Child(e, "Image");
            image.AddComponent<Image>().type = Image.Type.Sliced;
        }

        // Warm-up: one-time allocations such as first layouts and growing buffers must happen
        // before the first reading, or they would be counted as per-frame cost.
        host.PointerMove(new Vector2(270, 480), frames: 30);
        // The counter covers the calling thread only, so work on other threads would not show up
        // here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.PointerMove(new Vector2(280, 470), frames: 30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
