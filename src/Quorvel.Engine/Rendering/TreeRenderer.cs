namespace Quorvel.Engine;

/// <summary>Walks the tree in drawing order (parent, then children in order) and fills a draw list.</summary>
public sealed class TreeRenderer
{
    private static readonly Rect s_noScissor = new(0, 0, -1, -1);

    public void Build(Element root, DrawList list)
    {
        Walk(root, 1f, s_noScissor, list);
    }

    private static void Walk(Element element, float alpha, Rect scissor, DrawList list)
    {
        if (!element.activeInHierarchy)
        {
            return;
        }

        List<Component> components = element.componentList;
        bool masks = false;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup group when group.isActiveAndEnabled:
                    alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
                    break;
                case Canvas canvas when !canvas.enabled:
                    return;
                case RectMask mask when mask.isActiveAndEnabled:
                    masks = true;
                    break;
            }
        }

        if (alpha <= 0f)
        {
            // Nothing under a fully transparent group can show.
            return;
        }

        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.isActiveAndEnabled && !IsClear(g))
            {
                MeshBuilder mesh = g.GetMesh();
                if (mesh.indexCount > 0)
                {
                    list.Append(mesh, element.localToWorldMatrix, g.drawTint, alpha, g.mainTexture, g.material, scissor, element);
                }
            }
        }

        if (masks)
        {
            Rect own = element.GetWorldBox();
            scissor = scissor.width < 0f ? own : Rect.Intersect(scissor, own);
        }

        List<Element> children = element.childList;
        for (int i = 0; i < children.Count; i++)
        {
            Walk(children[i], alpha, scissor, list);
        }
    }

    // An image whose colour is fully transparent bakes alpha 0 into every vertex, so drawing it only costs fill
    // (the game keeps a full-window vignette at alpha 0 for most of a level).
    private static bool IsClear(Graphic g) => g is Image or RawImage && g.color.a <= 0f;
}
