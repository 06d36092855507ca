-- The adventure game's Lua test harness scene. The harness (OrvTest) writes its injected values into
-- this table before Start, asks OnCommeEvent for the button names (ids 1 to 99, "get_all_btn_name"),
-- and passes on button clicks (id 0, the button's name) and the digit keys (ids 48 to 57, "KeyDown").
-- Injected: avatar (RoleAvatar), shape (GeometryDraw), number (ObjectDropPyhsic), walker (RoleMoveBase),
-- status (a UI text), title (text), walkSide (float).
local V3 = System.Numerics.Vector3

local OrvTestMain = {}

-- The buttons, in order; digit key n presses button n (key 0 presses button 10).
OrvTestMain.BUTTONS = { "Dress avatar", "Swap weapon", "Polygon", "Circle", "Sector", "Drop number", "Walk square" }

OrvTestMain.WEAPONS = { "weapon_001", "weapon_002" }

-- What the weapons are, for the status line.
OrvTestMain.WEAPON_NAMES = { weapon_001 = "a sword", weapon_002 = "an axe" }

-- The part templates the avatar puts on its skin (named as the objects it makes for them).
OrvTestMain.PARTS = { "head_001", "cloak_001", "hero_001" }

function OrvTestMain:Start()
    self.log = {}
    self.weaponIndex = 1
    self.walkLeg = 0
    -- The harness opens dressed, with a shape on the ground.
    self:Press("Dress avatar")
    self:Press("Circle")
    self:Say((self.title or "Test harness") .. ": press a button or a digit key")
end

-- Every event the harness passes on, kept for whoever reads the table, and shown on the status line.
function OrvTestMain:Say(text)
    self.log[#self.log + 1] = text
    local status = self.status and self.status:GetComponent(Engine.UI.Text)
    if status then status.text = text end
    print("OrvTestMain: " .. text)
end

function OrvTestMain:OnCommeEvent(id, info)
    if info == "get_all_btn_name" then
        return OrvTestMain.BUTTONS[id] or ""
    end
    if id == 0 then
        self:Press(info)
    elseif info == "KeyDown" then
        local digit = id - 48
        self:Say("key " .. digit)
        local name = OrvTestMain.BUTTONS[digit == 0 and 10 or digit]
        if name then self:Press(name) end
    end
    return ""
end

function OrvTestMain:Press(name)
    self.pressed = name
    local action = OrvTestMain.ACTIONS[name]
    if action == nil then
        self:Say("no action for " .. tostring(name))
        return
    end
    action(self)
end

local function component(obj, type)
    return obj and obj:GetComponent(type)
end

OrvTestMain.ACTIONS = {
    ["Dress avatar"] = function(self)
        local avatar = component(self.avatar, GameOrv.RoleAvatar)
        if not avatar then return self:Say("no avatar in the scene") end
        -- Dressed already: the button takes the parts off and leaves the bare skin, so the next press shows
        -- the dressing again.
        if avatar.mGo and self.dressed then
            local skin = avatar.mGo.Transform
            for _, part in ipairs(OrvTestMain.PARTS) do
                local t = skin:Find(part)
                if t then Engine.EngineObject.DestroyImmediate(t.SceneObject) end
            end
            if avatar.mWeapon then Engine.EngineObject.DestroyImmediate(avatar.mWeapon) end
            avatar.mWeapon = nil
            self.dressed = false
            return self:Say("avatar undressed: the bare skin; press Dress avatar (1) to put its head, clothes, cloak and weapon on")
        end
        -- A fresh skin each time: the old one goes with whatever it still wore.
        if avatar.mGo then Engine.EngineObject.DestroyImmediate(avatar.mGo) end
        avatar.mGo = nil
        avatar:InitRole()
        self.dressed = avatar.mGo ~= nil
        self.weaponIndex = 1
        self:Say("avatar dressed: hair, clothes and cloak on its bones, " .. OrvTestMain.WEAPONS[1] .. " in its hand")
    end,
    ["Swap weapon"] = function(self)
        local avatar = component(self.avatar, GameOrv.RoleAvatar)
        if not avatar or not avatar.mGo or not self.dressed then return self:Say("dress the avatar first (1)") end
        self.weaponIndex = self.weaponIndex % #OrvTestMain.WEAPONS + 1
        local name = OrvTestMain.WEAPONS[self.weaponIndex]
        avatar:UpdateWeapon(name)
        self:Say("weapon " .. name .. ": " .. (OrvTestMain.WEAPON_NAMES[name] or "?") .. " in its hand")
    end,
    ["Polygon"] = function(self)
        local shape = component(self.shape, GameOrv.GeometryDraw)
        if not shape then return self:Say("no shape tool") end
        shape:TestPolygon()
        self:Say("polygon drawn")
    end,
    ["Circle"] = function(self)
        local shape = component(self.shape, GameOrv.GeometryDraw)
        if not shape then return self:Say("no shape tool") end
        shape:DrawCircle(2.5)
        self:Say("circle drawn")
    end,
    ["Sector"] = function(self)
        local shape = component(self.shape, GameOrv.GeometryDraw)
        if not shape then return self:Say("no shape tool") end
        shape:DrawSector(3.0, 1.0, 120.0, 90.0)
        self:Say("sector drawn")
    end,
    ["Drop number"] = function(self)
        if not self.number then return self:Say("no number to drop") end
        self.number:SetActive(false)
        self.number:SetActive(true)
        self:Say("number dropped")
    end,
    ["Walk square"] = function(self)
        local walker = component(self.walker, GameOrv.RoleMoveBase)
        if not walker then return self:Say("no walker") end
        walker:RegisterHandle(self, "OnRoleMoveEnd")
        walker:SetSpeed(3.0)
        self.walkLeg = 0
        self:NextLeg(walker)
        self:Say("walking a square")
    end,
}

-- The corners of the walk, relative to where the walker stands when it starts.
function OrvTestMain:NextLeg(walker)
    local side = self.walkSide or 3.0
    local corners = { V3(side, 0, 0), V3(0, 0, side), V3(-side, 0, 0), V3(0, 0, -side) }
    self.walkLeg = self.walkLeg + 1
    local step = corners[self.walkLeg]
    if step == nil then
        self:Say("square walked")
        return
    end
    walker:StartMove(walker.Transform.Position + step, true)
end

function OrvTestMain:OnRoleMoveEnd(key, data)
    local walker = component(self.walker, GameOrv.RoleMoveBase)
    if walker then self:NextLeg(walker) end
end

return OrvTestMain
