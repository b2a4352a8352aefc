namespace Holdout.Realtime.Redis;

/// <summary>
/// The directory's Redis scripts. Each runs atomically on the server and reads the time there, so
/// leases do not depend on the nodes' clocks agreeing. Keys (under the prefix): "nodes" (sorted set of
/// node id by lease end, ms), "node:ID" (hash: addr, members, gen, instance), "rooms:ID" (hash: room
/// name to entry), "names" (hash: room name to node id) and "names:ID" (set of the names a node holds).
/// Keys are built inside the scripts: the directory runs on one Redis server (with replicas), not a cluster.
/// </summary>
internal static class DirectoryScripts
{
    private const string Now = """
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        """;

    /// <summary>
    /// ARGV: prefix, node id, lease ms, address, members, instance. Renews the lease and returns
    /// { {id, addr, members, gen, ...} of the other live nodes, {dead ids}, 1 when this node was not
    /// registered (first start, or its lease had lapsed and it may have been swept) }.
    /// </summary>
    public const string Renew = Now + """
        local p, me, lease = ARGV[1], ARGV[2], tonumber(ARGV[3])
        local nodes, nodeKey = p .. 'nodes', p .. 'node:' .. ARGV[2]
        local score = redis.call('ZSCORE', nodes, me)
        local live = score and tonumber(score) >= now
        local inst = redis.call('HGET', nodeKey, 'instance')
        if live and inst and inst ~= ARGV[6] then return redis.error_reply('NODEID_IN_USE another live node has this id') end
        redis.call('ZADD', nodes, now + lease, me)
        redis.call('HSET', nodeKey, 'addr', ARGV[4], 'members', ARGV[5], 'instance', ARGV[6])
        redis.call('PEXPIRE', nodeKey, lease * 10)
        redis.call('PEXPIRE', p .. 'rooms:' .. me, lease * 10)
        local out = {}
        for _, id in ipairs(redis.call('ZRANGEBYSCORE', nodes, now, '+inf')) do
          if id ~= me then
            local v = redis.call('HMGET', p .. 'node:' .. id, 'addr', 'members', 'gen')
            table.insert(out, id)
            table.insert(out, v[1] or '')
            table.insert(out, v[2] or '')
            table.insert(out, v[3] or '')
          end
        end
        local dead = redis.call('ZRANGEBYSCORE', nodes, '-inf', '(' .. now)
        return { out, dead, (live and inst == ARGV[6]) and 0 or 1 }
        """;

    /// <summary>ARGV: prefix, dead node id. Frees the names and rooms of a node whose lease lapsed; returns the names freed, or -1 when another node did it first (or the node is back).</summary>
    public const string Sweep = Now + """
        local p, id = ARGV[1], ARGV[2]
        local score = redis.call('ZSCORE', p .. 'nodes', id)
        if not score or tonumber(score) >= now then return -1 end
        local names = redis.call('SMEMBERS', p .. 'names:' .. id)
        for _, n in ipairs(names) do
          if redis.call('HGET', p .. 'names', n) == id then redis.call('HDEL', p .. 'names', n) end
        end
        redis.call('DEL', p .. 'names:' .. id, p .. 'rooms:' .. id, p .. 'node:' .. id)
        redis.call('ZREM', p .. 'nodes', id)
        return #names
        """;

    /// <summary>ARGV: prefix, room name, node id. Returns "" when the name is now this node's, else the live node that holds it.</summary>
    public const string Claim = Now + """
        local p, name, me = ARGV[1], ARGV[2], ARGV[3]
        local owner = redis.call('HGET', p .. 'names', name)
        if owner and owner ~= me then
          local s = redis.call('ZSCORE', p .. 'nodes', owner)
          if s and tonumber(s) >= now then return owner end
          redis.call('SREM', p .. 'names:' .. owner, name)
        end
        redis.call('HSET', p .. 'names', name, me)
        redis.call('SADD', p .. 'names:' .. me, name)
        return ''
        """;

    /// <summary>ARGV: prefix, room name, node id. Frees the name if this node holds it.</summary>
    public const string Release = """
        local p, name, me = ARGV[1], ARGV[2], ARGV[3]
        if redis.call('HGET', p .. 'names', name) == me then redis.call('HDEL', p .. 'names', name) end
        redis.call('SREM', p .. 'names:' .. me, name)
        redis.call('HDEL', p .. 'rooms:' .. me, name)
        return 1
        """;

    /// <summary>ARGV: prefix, room name. Returns {node id, addr} of the live node that holds the name, or nil.</summary>
    public const string Lookup = Now + """
        local p, name = ARGV[1], ARGV[2]
        local owner = redis.call('HGET', p .. 'names', name)
        if not owner then return false end
        local s = redis.call('ZSCORE', p .. 'nodes', owner)
        if not s or tonumber(s) < now then return false end
        return { owner, redis.call('HGET', p .. 'node:' .. owner, 'addr') or '' }
        """;

    /// <summary>ARGV: prefix, node id. Takes a stopping node out of the directory with its names and rooms.</summary>
    public const string Leave = """
        local p, me = ARGV[1], ARGV[2]
        for _, n in ipairs(redis.call('SMEMBERS', p .. 'names:' .. me)) do
          if redis.call('HGET', p .. 'names', n) == me then redis.call('HDEL', p .. 'names', n) end
        end
        redis.call('DEL', p .. 'names:' .. me, p .. 'rooms:' .. me, p .. 'node:' .. me)
        redis.call('ZREM', p .. 'nodes', me)
        return 1
        """;
}
