using Korvane.Client.Assets.Pellam;
using Korvane.Client.State;

namespace Korvane.Client.Assets;

/// <summary>How a cached role relates to the next battle.</summary>
public enum RoleCacheType
{
    Friend = 0,
    Enemy = 1,
    None = 2,
}

/// <summary>Kit loaders per battle role: the current friends, and the roles that are now enemies.</summary>
public static class RoleResLoaderCaches
{
    private static readonly ClientSlot<Dictionary<string, ResLoader>> s_friends = new(() => new(StringComparer.Ordinal));
    private static readonly ClientSlot<Dictionary<string, ResLoader>> s_enemies = new(() => new(StringComparer.Ordinal));

    /// <summary>Role key → loader of the current friendly roles.</summary>
    public static Dictionary<string, ResLoader> roleResLoaders => s_friends.Value;

    /// <summary>Role key → loader of roles that are now enemies.</summary>
    public static Dictionary<string, ResLoader> roleEnemyResLoaders => s_enemies.Value;

    /// <summary>
    /// Keeps the loaders of roles that stay friends, moves those of new enemies aside, returns the rest, and fills
    /// (without loading) a loader for each new friend.
    /// </summary>
    public static void SetRoleCache(IReadOnlyDictionary<string, List<string>>? friends, IReadOnlyDictionary<string, List<string>>? enemies)
    {
        foreach (string key in roleResLoaders.Keys.ToList())
        {
            RoleCacheType type = friends is not null && friends.ContainsKey(key) ? RoleCacheType.Friend
                : enemies is not null && enemies.ContainsKey(key) ? RoleCacheType.Enemy : RoleCacheType.None;
            if (type == RoleCacheType.Friend) continue;
            ResLoader loader = roleResLoaders[key];
            roleResLoaders.Remove(key);
            if (type == RoleCacheType.None)
            {
                loader.Recycle2Cache();
                continue;
            }
            // One loader per key: the one already kept as enemy goes back to the pool so that none leaks.
            if (roleEnemyResLoaders.TryGetValue(key, out ResLoader? earlier) && !ReferenceEquals(earlier, loader)) earlier.Recycle2Cache();
            roleEnemyResLoaders[key] = loader;
        }
        if (friends is null) return;
        foreach (var (key, paths) in friends)
        {
            if (roleResLoaders.ContainsKey(key)) continue;
            ResLoader loader = ResLoader.Allocate();
            foreach (string path in paths)
            {
                string[] names = ABLoadManager.GetAllNames(path);
                loader.Add2Load(names[0], names[1], names[2], null, true);
            }
            roleResLoaders[key] = loader;
        }
    }

    public static void EmptyAllRoleEnemyResCaches()
    {
        foreach (ResLoader loader in roleEnemyResLoaders.Values) loader.Recycle2Cache();
        roleEnemyResLoaders.Clear();
    }
}
