-- One shot of the cannon. It flies straight at its heading; the hit test (BY_CollisionContain)
-- calls "HitFrame" when it bounces off a screen edge and "CollisionFish" when it hits a fish.
local RoomConf = require("Room/RoomConf")

local V3 = System.Numerics.Vector3
local Mathx = Engine.Mathx

local Shot = {}
Shot.__index = Shot
Shot.__cname = "Shot"

function Shot.New(room, id, go, x, y, angle)
    local shot = setmetatable({ room = room, id = id, go = go, t = go.Transform, x = x, y = y, age = 0 }, Shot)
    shot:Face(angle)
    shot.t.LocalPosition = V3(x, y, RoomConf.Z_SHOT)
    return shot
end

-- Heading in degrees (0 up, 90 right), kept in 0 .. 360 as the hit test wants it.
function Shot:Face(angle)
    angle = angle % 360
    self.angle = angle
    local r = math.rad(angle)
    self.dx, self.dy = math.sin(r), math.cos(r)
    self.t.LocalRotation = Mathx.Euler(0, 0, -angle)
end

-- Per frame: flies on; true when the shot is too old to keep.
function Shot:Fly(dt)
    local step = RoomConf.SHOT_SPEED * dt
    self.x = self.x + self.dx * step
    self.y = self.y + self.dy * step
    self.t.LocalPosition = V3(self.x, self.y, RoomConf.Z_SHOT)
    self.age = self.age + dt
    return self.age > RoomConf.SHOT_LIFE
end

-- The hit test bounced the shot off an edge: `angle` is its new heading.
function Shot:HitFrame(angle)
    self:Face(angle)
    self.room.stats.bounces = self.room.stats.bounces + 1
end

-- The shot hit `fish` (the fish's table).
function Shot:CollisionFish(fish)
    self.room:OnShotHitFish(self, fish)
end

function Shot:Destroy()
    if self.go then
        Engine.EngineObject.Destroy(self.go)
        self.go = nil
    end
end

return Shot
