using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests;

/// <summary>The pieces both back ends draw the world with: the sprites' order and a sprite's corners.</summary>
public class SharedDrawingTests
{
    [Theory]
    // Sorting orders in the order the sprites are made; the expected drawing order as indices of making.
    [InlineData(new[] { 0, 0, 0, 0 }, new[] { 0, 1, 2, 3 }, false)]
    [InlineData(new[] { -1, 0, 0, 5 }, new[] { 0, 1, 2, 3 }, false)]
    [InlineData(new[] { 2, 0, 1, 0 }, new[] { 1, 3, 2, 0 }, true)]
    [InlineData(new[] { 1, 1, 0, 0, 1 }, new[] { 2, 3, 0, 1, 4 }, true)]
    public void Sprites_go_by_sorting_order_then_by_making_and_an_ordered_list_is_not_sorted(int[] orders, int[] expected, bool sorts)
    {
        using var host = Hosts.New();
        var before = host.Runtime.Render.AllSprites.Count;
        var made = orders.Select((order, i) =>
        {
            var view = new SceneObject($"s{i}").AddComponent<SpriteView>();
            view.Sprite = Sprite.Circle;
            view.SortingOrder = order;
            return view;
        }).ToArray();
        var order = new SpriteOrder();
        order.Collect(host.Runtime.Render.AllSprites.Skip(before).ToList());

        Assert.Equal(expected.Select(i => made[i]), order.Sprites.ToArray().Select(e => e.Sprite));
        Assert.Equal(sorts, order.Sorted);
        order.Clear();
        Assert.Equal(0, order.Sprites.Length);
    }

    [Fact]
    public void Only_active_enabled_sprites_with_a_picture_are_drawn()
    {
        using var host = Hosts.New();
        var before = host.Runtime.Render.AllSprites.Count;
        var views = Enumerable.Range(0, 4).Select(i =>
        {
            var view = new SceneObject($"s{i}").AddComponent<SpriteView>();
            view.Sprite = Sprite.Circle;
            return view;
        }).ToArray();
        views[0].Sprite = null;
        views[1].Enabled = false;
        views[2].SceneObject.IsActive = false;
        var order = new SpriteOrder();
        order.Collect(host.Runtime.Render.AllSprites.Skip(before).ToList());

        Assert.Equal([views[3]], order.Sprites.ToArray().Select(e => e.Sprite));
    }

    [Theory]
    // A 4 by 2 quad at (10, 10), screen y down; corners top left, bottom left, bottom right, top right.
    [InlineData(0f, 8f, 9f, 8f, 11f, 12f, 11f, 12f, 9f)]
    // A quarter turn clockwise: the top left corner goes to the top right.
    [InlineData(90f, 11f, 8f, 9f, 8f, 9f, 12f, 11f, 12f)]
    [InlineData(180f, 12f, 11f, 12f, 9f, 8f, 9f, 8f, 11f)]
    public void A_quad_turns_clockwise_on_the_screen_about_its_centre(float degrees,
        float tlx, float tly, float blx, float bly, float brx, float bry, float trx, float try_)
    {
        QuadCorners.Of(new Vector2(10f, 10f), 4f, 2f, degrees, out var tl, out var bl, out var br, out var tr);
        Vector2[] expected = [new(tlx, tly), new(blx, bly), new(brx, bry), new(trx, try_)];
        Vector2[] actual = [tl, bl, br, tr];
        for (var k = 0; k < 4; k++)
        {
            Assert.Equal(expected[k].X, actual[k].X, 4);
            Assert.Equal(expected[k].Y, actual[k].Y, 4);
        }
    }
}
