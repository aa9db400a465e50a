-- The network module: Start after the hand-over, OnSocket for every received frame, Unload at the end.
Network = Network or {}
Network.received = 0

function Network.Start()
  Util.Log("Network.Start()")
end

function Network.OnSocket(key, data)
  Network.received = Network.received + 1
  Util.Log("Network.OnSocket(" .. tostring(key) .. ", " .. (type(data) == "string" and (#data .. " bytes") or tostring(data)) .. ")")
end

function Network.Unload()
  Util.Log("Network.Unload()")
end

return Network
