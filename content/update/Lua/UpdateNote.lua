-- Arrives with resource version 1.0.1: the note of that update.
local UpdateNote = {
    version = "1.0.1",
    text = "资源版本 1.0.1：新增更新说明。",
}

return UpdateNote
