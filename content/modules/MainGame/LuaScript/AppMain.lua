-- The main script: the root object binds it after the start-up and calls Run with the name of the
-- scene to enter. The desktop build has one scene, the fish room of Room/FishRoom.lua.
local AppMain = {}

-- The room the player enters from the start-up.
AppMain.ROOM_ID = 1

function AppMain:Run(sceneName, extra)
    self.sceneName = sceneName
    print("AppMain.lua Run " .. tostring(sceneName))
    local FishRoom = require("Room/FishRoom")
    self.room = FishRoom.Open(AppMain.ROOM_ID)
    return sceneName
end

-- Native event texts the root object passes on (event id 10001).
function AppMain:OnCommeEvent(id, text)
    self.lastEventId = id
    self.lastEventText = text
end

return AppMain
