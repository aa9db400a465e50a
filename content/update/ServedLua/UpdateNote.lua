-- Served by the script-file update after resource version 1.0.1: the note of the script update.
local UpdateNote = {
    version = "1.0.1",
    script = 2,
    text = "资源版本 1.0.1：新增更新说明。脚本更新：说明已更新。",
}

return UpdateNote
