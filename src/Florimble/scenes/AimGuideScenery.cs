/*
 * Builds level mode's aim guide as one parent object holding the guide component, with two child
 * objects, a line and an end symbol, whose renderers are handed to that component.
 */
using Florimble.Engine.Frames;
using Florimble.Engine.Objects;
using Florimble.Engine.Rendering;
using Florimble.LevelMode;

namespace Florimble.Scenes;

/// <summary>Level mode's optional aim guide, built as the arcade builds its guide line: the same width, order, colours and end symbol.</summary>
public static class AimGuideScenery
{
    public static AimGuide Build(GameEngine e, PlayLayout layout, BubbleManager manager)
    {
        float r = layout.Radius;
        SceneObject o = e.CreateObject("Aim guide");
        AimGuide guide = o.AddComponent<AimGuide>();
        guide.manager = manager;
        SceneObject lineObject = e.CreateObject("Aim guide points", o);
        LineRenderer render = lineObject.AddComponent<LineRenderer>();
        // A path with n bounces has n + 2 points, counting its start and end: two bounces would
        // need four.
        render.positionCount = AimGuide.Bounces + 2;
        render.width = ArcadeScene.GuideLineWidth * r;
        render.sortingOrder = ArcadeScene.GuideLineOrder;
        // Only the children start hidden; the guide's own object stays active.
        lineObject.SetActive(false);
        guide.render = render;
        // The spread gives this guide its own collection, so changing it leaves the shared table
        // intact.
        guide.colours = [.. ArcadeScene.GuideLineColours];
        SceneObject end = e.CreateObject("Aim guide symbol", o);
        SpriteRenderer symbol = end.AddComponent<SpriteRenderer>();
        symbol.sortingOrder = ArcadeScene.GuideSymbolOrder;
        end.SetActive(false);
        guide.symbol = symbol;
        guide.symbolSize = ArcadeScene.GuideSymbolSize * r;
        return guide;
    }
}
