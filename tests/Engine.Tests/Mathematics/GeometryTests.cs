using System.Numerics;
using CandyWorks.Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public sealed class GeometryTests
{
    private static readonly Vector3 BoxMin = new(-1, -1, -1);
    private static readonly Vector3 BoxMax = new(1, 1, 1);

    // origin, direction, expected t (NaN: a miss); the box is -1 … 1 on every axis.
    public static TheoryData<Vector3, Vector3, float> Rays => new()
    {
        { new(0, 0, 10), new(0, 0, -1), 9f },                // straight at the near face
        { new(0, 0, 10), new(0, 0, -2), 4.5f },              // t counts in units of the direction
        { new(0.5f, 0.5f, 0), new(0, 0, 1), 0f },            // starting inside
        { new(0, 0, 10), new(0, 0, 1), float.NaN },          // the box lies behind
        { new(3, 0, 10), new(0, 0, -1), float.NaN },         // parallel beside it
        { new(1, 0, 10), new(0, 0, -1), 9f },                // grazing a face counts
        { new(-10, 0.9f, 0), new(1, 0, 0), 9f },             // along x, inside the y and z slabs
        { new(-10, 5, 0), new(1, -0.5f, 0), 9f },            // slanted: inside y's slab from 8, x's from 9
        { new(-10, 0, 5), new(1, 0, -1), float.NaN },        // slanted past an edge: out of z's slab (4 … 6) before x's begins (9)
        { new(10, 10, 10), new(-1, -1, -1), 9f },            // through the corner
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_ray_enters_a_box_at_its_first_face_or_misses(Vector3 origin, Vector3 direction, float expected)
    {
        var t = Geometry.RayEntersBox(origin, direction, BoxMin, BoxMax);
        if (float.IsNaN(expected))
        {
            Assert.Null(t);
        }
        else
        {
            Assert.NotNull(t);
            Assert.Equal(expected, t.Value, 4);
        }
    }

    // origin, unit direction, expected distance (NaN: a miss); the sphere has centre (0, 0, 0) and radius 2.
    public static TheoryData<Vector3, Vector3, float> SphereRays => new()
    {
        { new(0, 0, 10), new(0, 0, -1), 8f },
        { new(0, 1, 10), new(0, 0, -1), 10f - MathF.Sqrt(3f) },
        { new(0, 2, 10), new(0, 0, -1), 10f },               // touching
        { new(0, 2.1f, 10), new(0, 0, -1), float.NaN },
        { new(0, 0, 1), new(0, 0, -1), 0f },                 // starting inside
        { new(0, 0, 10), new(0, 0, 1), float.NaN },          // the sphere lies behind
    };

    [Theory]
    [MemberData(nameof(SphereRays))]
    public void A_ray_meets_a_sphere_at_its_near_side_or_misses(Vector3 origin, Vector3 direction, float expected)
    {
        var d = Geometry.RayMeetsSphere(origin, direction, Vector3.Zero, 2f);
        if (float.IsNaN(expected))
        {
            Assert.Null(d);
        }
        else
        {
            Assert.NotNull(d);
            Assert.Equal(expected, d.Value, 4);
        }
    }

    // box a (min, max), its move, and whether it meets box b = (4, 0, 0) … (5, 1, 1) on the way.
    public static TheoryData<Vector3, Vector3, Vector3, bool> Moves => new()
    {
        { new(0, 0, 0), new(1, 1, 1), new(10, 0, 0), true },      // passes right through: neither end overlaps
        { new(0, 0, 0), new(1, 1, 1), new(2, 0, 0), false },      // stops short
        { new(0, 0, 0), new(1, 1, 1), new(3, 0, 0), true },       // just reaches it
        { new(0, 0, 0), new(1, 1, 1), new(-10, 0, 0), false },    // moves away
        { new(4, 0, 0), new(5, 1, 1), Vector3.Zero, true },       // standing in it
        { new(0, 3, 0), new(1, 4, 1), Vector3.Zero, false },      // standing beside it
        { new(0, 3, 0), new(1, 4, 1), new(10, 0, 0), false },     // passing above it
        // Diagonal: x overlaps for f in 0.3 … 0.5, y only for f in 0.6 … 0.8, never both at once.
        { new(0, -7, 0), new(1, -6, 1), new(10, 10, 0), false },
        { new(0, -4, 0), new(1, -3, 1), new(10, 10, 0), true },   // the same move a little higher does meet it
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_moving_box_meets_another_only_where_every_axis_overlaps_at_the_same_moment(Vector3 aMin, Vector3 aMax, Vector3 move, bool expected)
    {
        Assert.Equal(expected, Geometry.BoxMeetsOnTheWay(aMin, aMax, move, new Vector3(4, 0, 0), new Vector3(5, 1, 1)));
    }
}
