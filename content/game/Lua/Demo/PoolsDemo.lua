-- The pools demo's script side: a pool of effects initialised by path (preloading spread over frames, idle
-- instances culled), a pool initialised by instance, bursts of spawns, returning them, destroying the pool.
PoolsDemo = PoolsDemo or {}
PoolsDemo.effect = "Prefabs/Effect/Spark"
PoolsDemo.spawned = 0

function PoolsDemo.Start(marker)
  SimplePool.InitPool({ poolName = "fx", resPath = PoolsDemo.effect, preloadAmount = 6, preloadTime = true, preloadFrames = 3,
    cullDespawned = true, cullAbove = 2, cullDelay = 0.5, cullMaxPerPass = 2 }, function(template)
    print("PoolsDemo: pool fx ready, template " .. template.Name)
  end)
  SimplePool.InitPool({ poolName = "marks", instance = marker.Transform, preloadAmount = 2 }, function(template)
    print("PoolsDemo: pool marks ready, template " .. template.Name)
  end)
end

function PoolsDemo.Burst(n)
  for _ = 1, n do
    SimplePool.Spawn("fx", PoolsDemo.effect, function(obj)
      PoolsDemo.spawned = PoolsDemo.spawned + 1
      if PoolsDemo.spawned % 5 == 0 then print("PoolsDemo: spawned " .. PoolsDemo.spawned .. " effects, last " .. obj.Name) end
    end)
  end
end

function PoolsDemo.ReturnAll()
  SimplePool.DespawnAll("fx")
  print("PoolsDemo: every effect returned to pool fx")
end

function PoolsDemo.Destroy()
  SimplePool.DestroyPool("fx")
  print("PoolsDemo: pool fx destroyed")
end

return PoolsDemo
