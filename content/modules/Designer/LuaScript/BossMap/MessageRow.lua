-- One row of the boss map's message list: the list view hands it the index of the message it shows.
local Messages = require("BossMap/Messages")

local MessageRow = {}

function MessageRow:ScrollCellIndex(index)
    self.index = index
    local text = self.gameObject.Transform:Find("Text")
    if text then text.SceneObject:GetComponent("Text").text = (index + 1) .. ". " .. Messages.Get(index) end
end

return MessageRow
