using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Desktop;
using Swarmline.Engine.Desktop.Rendering;

namespace Swarmline.EndToEnd.Tests.Presenter;

public sealed class DuplicateInstanceFilterTests
{
    private readonly Matrix4x4[][] _buffers = { new Matrix4x4[20_000], new Matrix4x4[20_000] };
    private readonly int[] _counts = new int[2];
    private readonly DuplicateInstanceFilter _filter;

    public DuplicateInstanceFilterTests() => _filter = new DuplicateInstanceFilter(_buffers, capacity: 16);

    private static Matrix4x4 Bee(float x, float z, float yaw = 0f, float alpha = 1f, bool shadow = true) =>
        FrameConvert.InstanceMatrix(new Vector3(x, 0.6f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw), new Vector3(0.5f), new Color(1f, 0.8f, 0.2f, alpha), shadow);

    // Submits as the scene renderer does: kept instances go into the mesh's buffer.
    private bool Submit(int mesh, Matrix4x4 m)
    {
        if (_filter.IsDuplicate(mesh, m, _counts[mesh]))
        {
            return false;
        }
        _buffers[mesh][_counts[mesh]++] = m;
        return true;
    }

    [Fact]
    public void Bees_stacked_on_one_place_Should_be_drawn_once()
    {
        for (int i = 0; i < 22; i++)
        {
            Submit(0, Bee(1f, 70f));
        }

        Assert.Equal(1, _counts[0]);
    }

    public static readonly TheoryData<string, Matrix4x4> Neighbours = new()
    {
        { "moved a hair along x", Bee(1.0001f, 70f) },
        { "moved a hair along z", Bee(1f, 70.0001f) },
        { "turned a little", Bee(1f, 70f, yaw: 0.001f) },
        { "fading out", Bee(1f, 70f, alpha: 0.99f) },
        { "without a shadow", Bee(1f, 70f, shadow: false) },
    };

    [Theory]
    [MemberData(nameof(Neighbours))]
    public void A_bee_that_differs_in_anything_drawn_Should_be_kept(string difference, Matrix4x4 other)
    {
        Assert.True(Submit(0, Bee(1f, 70f)));

        Assert.True(Submit(0, other), difference);
        Assert.Equal(2, _counts[0]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(10)]
    [InlineData(15)]
    public void A_change_in_any_one_element_of_the_instance_Should_keep_it(int element)
    {
        Matrix4x4 a = Bee(3f, 40f);
        Matrix4x4 b = a;
        ref float f = ref System.Runtime.CompilerServices.Unsafe.Add(ref b.M11, element);
        f = BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(f) + 1);

        Submit(0, a);

        Assert.True(Submit(0, b));
    }

    [Fact]
    public void The_same_instance_of_another_mesh_Should_be_kept()
    {
        Submit(0, Bee(1f, 70f));

        Assert.True(Submit(1, Bee(1f, 70f)));
    }

    [Fact]
    public void A_new_frame_Should_forget_the_last_frames_instances()
    {
        Submit(0, Bee(1f, 70f));
        _filter.Clear();
        Array.Clear(_counts);

        Assert.True(Submit(0, Bee(1f, 70f)));
    }

    [Fact]
    public void A_crowd_far_beyond_the_first_capacity_Should_keep_exactly_one_bee_per_place()
    {
        // 455 formation places, 10,000 bees: the table grows from 16 slots while it fills.
        int kept = 0;
        for (int i = 0; i < 10_000; i++)
        {
            int place = i % 455;
            if (Submit(0, Bee(place % 21 * 0.7f, 60f + place / 21 * 0.7f)))
            {
                kept++;
            }
        }

        Assert.Equal(455, kept);
        var distinct = new HashSet<Matrix4x4>();
        for (int i = 0; i < _counts[0]; i++)
        {
            Assert.True(distinct.Add(_buffers[0][i]));
        }
    }
}
