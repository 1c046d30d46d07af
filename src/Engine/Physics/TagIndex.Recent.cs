using System.Numerics;
using System.Runtime.CompilerServices;

namespace Swarmline.Engine.Physics;

internal sealed partial class TagIndex
{
    /// <summary>Walks remembered: a power of two, more than the places a swarm stands on in a fight.</summary>
    private const int RecentWalks = 2048;

    // What the exact walks found since the index last changed, by what they were asked. A swarm stacks
    // its bees on its formation's places, so most of a fight's searches ask again from a centre asked from before.
    private readonly RecentWalk[] _recent = new RecentWalk[RecentWalks];

    // Each remembered walk's full hash, beside the table and a tenth of its size: a question asked
    // for the first time (every search of a crowd that moves apart) is turned away here, without reading the table.
    private readonly uint[] _recentHashes = new uint[RecentWalks];

    // Bumped whenever the entries change (a build, positions read afresh): older walks say nothing of them.
    private int _entriesVersion = 1;

    /// <summary>The entry the exact walk found for the same question of the same entries (-1 for none), or false.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryRecall(in RingWalk walk, int tagId, float bestD2, int bestId, out uint hash, out int found)
    {
        hash = RecentWalk.Hash(_entriesVersion, walk.Center, tagId);
        int at = (int)(hash & (RecentWalks - 1));
        if (_recentHashes[at] == hash && _recent[at].Matches(_entriesVersion, walk, tagId, bestD2, bestId))
        {
            found = _recent[at].Found;
            return true;
        }
        found = -1;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Remember(uint hash, in RingWalk walk, int tagId, float bestD2, int bestId, int found)
    {
        int at = (int)(hash & (RecentWalks - 1));
        _recentHashes[at] = hash;
        _recent[at] = new RecentWalk(_entriesVersion, walk, tagId, bestD2, bestId, found);
    }

    /// <summary>
    /// One exact walk's question and answer. The walk depends on nothing else: its centre, its reach
    /// (the radius, the tag's reach, the margin and the shift), the tag, the slot it leaves out, the
    /// best it must beat and the entries; the answer is still offered as any walk's is.
    /// </summary>
    private readonly struct RecentWalk
    {
        private readonly int _version;
        private readonly Vector3 _center;
        private readonly float _reach;
        private readonly int _tagId;
        private readonly int _exclude;
        private readonly float _bestD2;
        private readonly int _bestId;

        public RecentWalk(int version, in RingWalk walk, int tagId, float bestD2, int bestId, int found)
        {
            _version = version;
            _center = walk.Center;
            _reach = walk.Reach;
            _tagId = tagId;
            _exclude = walk.Exclude;
            _bestD2 = bestD2;
            _bestId = bestId;
            Found = found;
        }

        public int Found { get; }

        public static uint Hash(int version, Vector3 center, int tagId)
        {
            uint h = BitConverter.SingleToUInt32Bits(center.X) * 0x9E3779B1u;
            h ^= BitConverter.SingleToUInt32Bits(center.Z) * 0x85EBCA77u;
            h ^= (BitConverter.SingleToUInt32Bits(center.Y) ^ (uint)tagId ^ (uint)version) * 0xC2B2AE3Du;
            return h ^ (h >> 15);
        }

        /// <summary>Bit for bit the same question of the same entries: equal numbers compared as bits, so that not-a-number matches itself.</summary>
        public bool Matches(int version, in RingWalk walk, int tagId, float bestD2, int bestId) =>
            _version == version
            && _tagId == tagId
            && _exclude == walk.Exclude
            && _bestId == bestId
            && Same(_center.X, walk.Center.X) && Same(_center.Y, walk.Center.Y) && Same(_center.Z, walk.Center.Z)
            && Same(_reach, walk.Reach) && Same(_bestD2, bestD2);

        private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    }
}
