/*
 * Checks that DuplicateInstanceFilter keeps the first instance of a pose and reports later
 * identical ones as copies. Bee builds a pose with defaults for whatever a test does not vary, and
 * Submit records it under the next running index. The filter remembers poses until Clear, which
 * separates one frame from the next.
 */
using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Desktop.Rendering;

namespace Swarmline.EndToEnd.Tests.Presenter;

public sealed class DuplicateInstanceFilterTests
{
    private readonly DuplicateInstanceFilter _filter = new(capacity: 16);
    /// <summary>
    /// Gives each submission its own index; it runs on across Clear, because the tests need only
    /// the sign of the result.
    /// </summary>
    private int _submitted;

    private static InstancePose Bee(float x, float z, float yaw = 0f, float alpha = 1f, bool shadow = true, int mesh = 0, float scale = 0.5f) =>
        new(mesh, new Vector3(x, 0.6f, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw), new Vector3(scale), new Color(1f, 0.8f, 0.2f, alpha), shadow);

    // Submits as the scene renderer does: true when the instance is kept.
    private bool Submit(InstancePose pose) => _filter.Record(pose, _submitted++) < 0;

    [Fact]
    public void Bees_stacked_on_one_place_Should_be_drawn_once()
    {
        int kept = 0;
        for (int i = 0; i < 22; i++)
        {
            kept += Submit(Bee(1f, 70f)) ? 1 : 0;
        }

        Assert.Equal(1, kept);
    }

    /// <summary>
    /// Each case changes one argument by an amount that survives float rounding: near 70
    /// neighbouring floats lie about 0.0000076 apart, so 70.0001 is a different value.
    /// </summary>
    private static InstancePose Neighbour(string difference) => difference switch
    {
        "moved a hair along x" => Bee(1.0001f, 70f),
        "moved a hair along z" => Bee(1f, 70.0001f),
        "turned a little" => Bee(1f, 70f, yaw: 0.001f),
        "fading out" => Bee(1f, 70f, alpha: 0.99f),
        "without a shadow" => Bee(1f, 70f, shadow: false),
        "a little bigger" => Bee(1f, 70f, scale: 0.5001f),
        "of another mesh" => Bee(1f, 70f, mesh: 1),
        _ => throw new ArgumentOutOfRangeException(nameof(difference), difference, null),
    };

    [Theory]
    [InlineData("moved a hair along x")]
    [InlineData("moved a hair along z")]
    [InlineData("turned a little")]
    [InlineData("fading out")]
    [InlineData("without a shadow")]
    [InlineData("a little bigger")]
    [InlineData("of another mesh")]
    public void A_bee_that_differs_in_anything_drawn_Should_be_kept_once(string difference)
    {
        InstancePose other = Neighbour(difference);
        Assert.True(Submit(Bee(1f, 70f)));

        Assert.True(Submit(other), difference);
        // The second submission shows that the changed pose was itself stored, not merely let
        // through.
        Assert.False(Submit(other), difference);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(11)]
    [InlineData(15)]
    public void A_change_in_any_one_word_of_the_pose_Should_keep_it(int word)
    {
        InstancePose a = Bee(3f, 40f);
        InstancePose b = a;
        // Views the struct as consecutive ints, so word must stay inside its size. Adding one to
        // the raw bits of a float gives its neighbouring value, so a comparison with any
        // tolerance, or one that skips this word, would fail the test.
        ref int w = ref System.Runtime.CompilerServices.Unsafe.Add(ref System.Runtime.CompilerServices.Unsafe.As<InstancePose, int>(ref b), word);
        w++;

        Submit(a);

        Assert.True(Submit(b));
    }

    [Fact]
    public void A_new_frame_Should_forget_the_last_frames_instances()
    {
        Submit(Bee(1f, 70f));
        _filter.Clear();

        Assert.True(Submit(Bee(1f, 70f)));
    }

    [Fact]
    public void A_crowd_far_beyond_the_first_capacity_Should_keep_exactly_one_bee_per_place()
    {
        // 455 formation places, 10,000 bees: the table grows from 16 slots while it fills.
        var kept = new HashSet<Vector3>();
        for (int i = 0; i < 10_000; i++)
        {
            int place = i % 455;
            // Places form rows of 21: place 22 lies at x 0.7, z 60.7. Equal place numbers give
            // bit-identical coordinates, so about 22 bees share each pose.
            InstancePose bee = Bee(place % 21 * 0.7f, 60f + place / 21 * 0.7f);
            if (Submit(bee))
            {
                // Add returns false for a position already kept, which would expose an entry lost
                // while the table grew.
                Assert.True(kept.Add(bee.Position));
            }
        }

        Assert.Equal(455, kept.Count);
    }
}
