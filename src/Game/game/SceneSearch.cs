/*
 * Resolves a tag to the first matching object, or null when none matches. The public method tries
 * the active scene's roots and turns to the persistent scene only when that finds nothing. One
 * private overload walks the roots in order, the other recurses through an object's children, and
 * the first hit ends the whole search.
 */
using Swarmline.Engine;

/// <summary>Finds objects of the loaded scenes by tag, depth first.</summary>
public static class SceneSearch
{
    public static GameObject? FindWithTag(EngineContext context, string tag)
    {
        ArgumentNullException.ThrowIfNull(context);
        GameObject? found = Search(context.Scenes.ActiveScene.RootObjects, tag);
        return found ?? Search(context.Scenes.Persistent.RootObjects, tag);
    }

    private static GameObject? Search(IReadOnlyList<GameObject> roots, string tag)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            GameObject? found = Search(roots[i], tag);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    private static GameObject? Search(GameObject go, string tag)
    {
        // An inactive or destroyed object cuts off its whole branch, so nothing beneath it is
        // found.
        if (go.IsDestroyed || !go.ActiveInHierarchy)
        {
            return null;
        }
        if (go.CompareTag(tag))
        {
            return go;
        }
        IReadOnlyList<Transform> children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            GameObject? found = Search(children[i].GameObject, tag);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }
}
