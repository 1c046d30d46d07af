using System.Numerics;
using Swarmline.Engine;
using Swarmline.Engine.Audio;
using Swarmline.Engine.Effects;
using Swarmline.Engine.Scenes;
using Swarmline.Engine.Timing;

/// <summary>
/// Ready-made copies of object templates, handed out by template name and taken back when they are
/// deactivated. Copies live as children of the pool's object and are never destroyed by it. With
/// <see cref="CreateAllPrefabsOnStart"/> every pool is filled when the component wakes; otherwise a
/// pool grows by one copy per request up to its amount.
/// </summary>
public sealed class PoolingSystem : Component
{
    /// <summary>The templates, in lookup order (scene data).</summary>
    public PoolingItems[] poolingItems = [];

    /// <summary>The copies of each template, at the template's index.</summary>
    public List<GameObject>[]? pooledItems;

    /// <summary>Pool size of templates whose amount is 0 or less, when the pools are filled on start.</summary>
    public int defaultPoolAmount = 10;

    /// <summary>When no copy is free, make another instead of taking over the oldest one.</summary>
    public bool poolExpand = true;

    /// <summary>Fill every pool when the component wakes.</summary>
    public bool CreateAllPrefabsOnStart;

    private static readonly ContextLocal<PoolingSystem?> Found = new(null);

    /// <summary>One template and the size of its pool.</summary>
    [Serializable]
    public sealed class PoolingItems
    {
        /// <summary>The template; its name is the key copies are asked for by.</summary>
        public Template? prefab;

        /// <summary>The size of the pool; 0 or less means <see cref="defaultPoolAmount"/> when filled on start.</summary>
        public int amount;
    }

    /// <summary>The pool of the current engine context's loaded scenes, found again when the last one was destroyed.</summary>
    public static PoolingSystem? Instance => EngineContext.CurrentOrNull is { } context ? Of(context) : null;

    /// <summary>The pool of <paramref name="context"/>'s loaded scenes: what code holding an object of that engine asks.</summary>
    internal static PoolingSystem? Of(EngineContext context)
    {
        PoolingSystem? pool = Found.Get(context);
        if (pool is null || pool.IsDestroyed)
        {
            pool = context.FindObjectOfType<PoolingSystem>();
            Found.Set(context, pool);
        }
        return pool;
    }

    /// <summary>
    /// A free copy of the template named <paramref name="itemType"/>, inactive, or null when no template
    /// has that name. The first template of that name is the one used.
    /// </summary>
    public GameObject? GetPooledItem(string itemType)
    {
        EnsureLists();
        int index = IndexOf(itemType);
        if (index < 0)
        {
            return null;
        }
        PoolingItems item = poolingItems[index];
        List<GameObject> copies = pooledItems![index];
        DropDestroyed(copies);
        if (!CreateAllPrefabsOnStart && copies.Count < item.amount)
        {
            copies.Add(CreateCopy(item.prefab!));
        }
        for (int i = 0; i < copies.Count; i++)
        {
            if (!copies[i].ActiveInHierarchy)
            {
                return copies[i];
            }
        }

        GameObject copy;
        // Recycling needs a copy to take over; an empty pool of amount 0 makes one instead.
        if (!poolExpand && copies.Count == item.amount && copies.Count > 0)
        {
            copy = copies[0];
            copies.RemoveAt(0);
        }
        else
        {
            copy = CreateCopy(item.prefab!);
        }
        copy.SetActive(false);
        copies.Add(copy);
        return copy;
    }

    /// <summary>A copy of the named template, activated; null when no template has the name.</summary>
    public GameObject? InstantiateAPS(string itemType)
    {
        GameObject? copy = GetPooledItem(itemType);
        copy?.SetActive(true);
        return copy;
    }

    /// <summary>A copy moved under <paramref name="myParent"/> (keeping its world position), activated.</summary>
    public GameObject? InstantiateAPS(string itemType, Transform? myParent)
    {
        GameObject? copy = GetPooledItem(itemType);
        if (copy is null)
        {
            return null;
        }
        copy.Transform.SetParent(myParent, worldPositionStays: true);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>A copy at a world position, its forward axis along <paramref name="itemRotation"/> (a zero vector leaves its rotation), activated.</summary>
    public GameObject? InstantiateAPS(string itemType, Vector3 itemPosition, Vector3 itemRotation)
    {
        GameObject? copy = GetPooledItem(itemType);
        if (copy is null)
        {
            return null;
        }
        copy.Transform.Position = itemPosition;
        copy.Transform.LookAt(itemPosition + itemRotation);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>A copy at a world position and rotation, activated.</summary>
    public GameObject? InstantiateAPS(string itemType, Vector3 itemPosition, Quaternion itemRotation)
    {
        GameObject? copy = GetPooledItem(itemType);
        if (copy is null)
        {
            return null;
        }
        copy.Transform.Position = itemPosition;
        copy.Transform.Rotation = itemRotation;
        copy.SetActive(true);
        return copy;
    }

    /// <summary>A copy at (x, y, 0) with a world rotation, activated.</summary>
    public GameObject? InstantiateAPS(string itemType, Vector2 itemPosition, Quaternion itemRotation) =>
        InstantiateAPS(itemType, new Vector3(itemPosition, 0f), itemRotation);

    /// <summary>A copy placed at a world pose, then moved under <paramref name="myParent"/> keeping that pose, activated.</summary>
    public GameObject? InstantiateAPS(string itemType, Vector3 itemPosition, Quaternion itemRotation, Transform? myParent)
    {
        GameObject? copy = GetPooledItem(itemType);
        if (copy is null)
        {
            return null;
        }
        copy.Transform.Position = itemPosition;
        copy.Transform.Rotation = itemRotation;
        copy.Transform.SetParent(myParent, worldPositionStays: true);
        copy.SetActive(true);
        return copy;
    }

    /// <summary>Deactivates the object at once, which hands it back to its pool.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="myObject"/> is null.</exception>
    public static void DestroyAPS(GameObject myObject)
    {
        ArgumentNullException.ThrowIfNull(myObject);
        myObject.SetActive(false);
    }

    /// <summary>
    /// Deactivates the object after <paramref name="mytime"/> game seconds, through a routine on the pool;
    /// a time below 0 deactivates at once, 0 in the next frame.
    /// </summary>
    /// <exception cref="ArgumentNullException"><paramref name="myObject"/> is null.</exception>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="mytime"/> is not a number.</exception>
    public static void DestroyAPS(GameObject myObject, float mytime)
    {
        ArgumentNullException.ThrowIfNull(myObject);
        if (float.IsNaN(mytime))
        {
            throw new ArgumentOutOfRangeException(nameof(mytime), mytime, "The delay must be a number of seconds.");
        }
        if (mytime < 0f)
        {
            DestroyAPS(myObject);
            return;
        }
        PoolingSystem? pool = Of(myObject.Context);
        if (pool is not null)
        {
            pool.StartRoutine(DestroyAPSCoroutine(myObject, mytime));
            return;
        }
        // Without a pool in the scene the delay still holds, kept by the engine itself.
        myObject.Context.Log.Warning($"No {nameof(PoolingSystem)} in the scene to time the deactivation of '{myObject.Name}'; the engine times it.");
        myObject.Context.Routines.Start(DestroyAPSCoroutine(myObject, mytime));
    }

    /// <summary>Waits <paramref name="mytime"/> game seconds (0: until the next frame), then deactivates the object if it still lives.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="myObject"/> is null.</exception>
    public static IEnumerator<Wait> DestroyAPSCoroutine(GameObject myObject, float mytime)
    {
        ArgumentNullException.ThrowIfNull(myObject);
        return Deactivate(myObject, mytime);
    }

    /// <summary>Emits <paramref name="particlesAmount"/> particles at once when the object has a particle effect.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="particleEffect"/> is null.</exception>
    public static void PlayEffect(GameObject particleEffect, int particlesAmount)
    {
        ArgumentNullException.ThrowIfNull(particleEffect);
        particleEffect.GetComponent<ParticleEffect>()?.Emit(Math.Max(0, particlesAmount));
    }

    /// <summary>Plays the object's audio source's own clip once, over whatever it plays; nothing without a source or clip.</summary>
    /// <exception cref="ArgumentNullException"><paramref name="soundSource"/> is null.</exception>
    public static void PlaySound(GameObject soundSource)
    {
        ArgumentNullException.ThrowIfNull(soundSource);
        AudioSource? source = soundSource.GetComponent<AudioSource>();
        if (source?.Clip is AudioClip clip)
        {
            source.PlayOneShot(clip);
        }
    }

    protected override void Awake()
    {
        if (!CreateAllPrefabsOnStart)
        {
            return;
        }
        poolingItems ??= [];
        pooledItems = NewLists(poolingItems.Length);
        for (int i = 0; i < poolingItems.Length; i++)
        {
            PoolingItems item = poolingItems[i];
            if (item?.prefab is null)
            {
                continue;
            }
            int n = item.amount >= 1 ? item.amount : defaultPoolAmount;
            for (int k = 0; k < n; k++)
            {
                pooledItems[i].Add(CreateCopy(item.prefab));
            }
        }
    }

    private static IEnumerator<Wait> Deactivate(GameObject myObject, float mytime)
    {
        yield return mytime > 0f ? Wait.Seconds(mytime) : Wait.NextFrame;
        if (myObject.IsAlive())
        {
            myObject.SetActive(false);
        }
    }

    private static List<GameObject>[] NewLists(int count)
    {
        var lists = new List<GameObject>[count];
        for (int i = 0; i < count; i++)
        {
            lists[i] = new List<GameObject>();
        }
        return lists;
    }

    // Templates added after the lists were made get lists of their own; existing copies stay.
    private void EnsureLists()
    {
        // Scene data may leave the array out.
        poolingItems ??= [];
        if (pooledItems is null)
        {
            pooledItems = NewLists(poolingItems.Length);
            return;
        }
        if (pooledItems.Length < poolingItems.Length)
        {
            List<GameObject>[] grown = NewLists(poolingItems.Length);
            Array.Copy(pooledItems, grown, pooledItems.Length);
            pooledItems = grown;
        }
    }

    private int IndexOf(string itemType)
    {
        for (int i = 0; i < poolingItems.Length; i++)
        {
            if (poolingItems[i]?.prefab?.Name == itemType)
            {
                return i;
            }
        }
        return -1;
    }

    // A copy destroyed by someone else cannot be handed out again.
    private static void DropDestroyed(List<GameObject> copies)
    {
        for (int i = copies.Count - 1; i >= 0; i--)
        {
            if (copies[i].IsDestroyed)
            {
                copies.RemoveAt(i);
            }
        }
    }

    private GameObject CreateCopy(Template prefab)
    {
        GameObject copy = Engine.Instantiate(prefab, Transform);
        copy.SetActive(false);
        return copy;
    }
}
