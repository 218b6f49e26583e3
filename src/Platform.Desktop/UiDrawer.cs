using System.Numerics;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>The screen-space UI of one frame: its images' pictures found first, then images and text drawn through raylib over the world.</summary>
internal sealed class UiDrawer(SpriteTextures textures, TextDrawer text) : IDisposable
{
    private readonly List<UiDrawItem> uiItems = new();
    private readonly List<AtlasRegion?> uiRegions = new();

    /// <summary>Takes the UI's draw list (which lays the UI out, before the world is planned: nodes under a canvas may move).</summary>
    public void Collect(Game game) => game.Ui.CollectDrawList(uiItems);

    /// <summary>Finds the pictures of the UI's images; returns how many are still being made.</summary>
    public int Plan()
    {
        uiRegions.Clear();
        var pending = 0;
        foreach (var item in uiItems)
        {
            AtlasRegion? region = null;
            if (item.Kind != UiDrawKind.Text)
            {
                if (item.Sprite is null) region = textures.White;
                else if (textures.Lookup(item.Sprite, out region) == PictureState.Pending) pending++;
            }
            uiRegions.Add(region);
        }
        return pending;
    }

    /// <summary>Looks again at the pictures that were missing; returns how many still are.</summary>
    public int Recheck()
    {
        var pending = 0;
        for (var i = 0; i < uiItems.Count; i++)
        {
            if (uiRegions[i] is not null || uiItems[i].Kind == UiDrawKind.Text || uiItems[i].Sprite is not { } s) continue;
            var state = textures.Lookup(s, out var region);
            uiRegions[i] = region;
            if (state == PictureState.Pending) pending++;
        }
        return pending;
    }

    /// <summary>Gives up the pictures still missing (they were waited for <paramref name="seconds"/>): their images are left out.</summary>
    public void GiveUpMissing(double seconds)
    {
        for (var i = 0; i < uiItems.Count; i++)
            if (uiRegions[i] is null && uiItems[i].Kind != UiDrawKind.Text && uiItems[i].Sprite is { } s) textures.GiveUp(s, seconds);
    }

    /// <summary>Drops the planned frame (it is not drawn).</summary>
    public void Clear() => uiItems.Clear();

    /// <summary>Draws the planned UI; with <paramref name="measure"/>, adds the window pixels its images cover to <paramref name="area"/> (their rectangles as laid out, unturned).</summary>
    public void Draw(Game game, BlendState blending, ref double area, bool measure)
    {
        var h = game.Screen.Height;
        for (var i = 0; i < uiItems.Count; i++)
        {
            var item = uiItems[i];
            if (item.Kind == UiDrawKind.Text)
            {
                if (string.IsNullOrEmpty(item.Text) || item.Color.a <= 0f) continue;
                blending.Set(null);
                text.Draw(item, h);
                continue;
            }
            var r = item.Rect;
            if (r.Width <= 0f || r.Height <= 0f || item.Color.a <= 0f) continue;
            if (uiRegions[i] is not { } region) continue;
            blending.Set(BlendMode.Normal);
            if (measure)
                area += Math.Max(0.0, Math.Min(r.X + r.Width, game.Screen.Width) - Math.Max(r.X, 0f))
                        * Math.Max(0.0, Math.Min(r.Y + r.Height, h) - Math.Max(r.Y, 0f));
            var pivotX = item.PivotPoint.X;
            var pivotY = h - item.PivotPoint.Y;
            // A picture without its transparent margins covers only its kept part of the rectangle.
            float left = region.TrimX0 * r.Width, top = region.TrimY0 * r.Height;
            Raylib.DrawTexturePro(region.Texture, region.Source,
                new Rectangle(pivotX, pivotY, (region.TrimX1 - region.TrimX0) * r.Width, (region.TrimY1 - region.TrimY0) * r.Height),
                new Vector2(pivotX - r.X - left, r.Y + r.Height - item.PivotPoint.Y - top), -item.Rotation, DesktopRenderer.Premultiplied(item.Color));
        }
        uiItems.Clear();
        uiRegions.Clear();
    }

    public void Dispose() => text.Dispose();
}
