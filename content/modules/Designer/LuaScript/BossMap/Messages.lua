-- The boss map's message log: the texts the list view shows, one per item, oldest first.
local Messages = { items = {} }

-- At most this many messages are kept; older ones drop off the front (the list view is told so).
Messages.MAX = 200

function Messages.Add(text)
    local items = Messages.items
    items[#items + 1] = tostring(text)
    if #items > Messages.MAX then
        table.remove(items, 1)
        return true
    end
    return false
end

function Messages.Count()
    return #Messages.items
end

function Messages.Get(index)
    return Messages.items[index + 1] or ""
end

return Messages
