-- One fish of the room. Single fish follow a compiled track of the level tables, placed every frame
-- by a BY_TrackControler on the server's timeline; formation fish are moved by their TrackMove.
-- A fish is a body for the hit test (BY_CollisionContain), flashes through its BY_FishMat when a
-- shot hits it, and when the server says it is caught it spins, shrinks and drops its coins.
local RoomConf = require("Room/RoomConf")

local V3 = System.Numerics.Vector3
local Mathx = Engine.Mathx

local Fish = {}
Fish.__index = Fish
Fish.__cname = "Fish"

-- Makes the scene object of monster `monster` (a row of the monster table) under `parent`.
-- The template carries the collision polygon and the fish material helper; its picture child is
-- named by the fish id, and the picture is the monster's sprite.
function Fish.New(room, uid, monster, parent)
    local template = room:Template(monster.resPath)
    if not template then
        return nil
    end
    local go = template:Instantiate(parent, false)
    go.Name = "fish_" .. tostring(uid)
    return Fish.Wrap(room, uid, monster, go)
end

-- The fish of a scene object made from a fish template (here, or by a formation): its picture is
-- the monster's sprite and its material helper knows the model.
function Fish.Wrap(room, uid, monster, go)
    local fish = setmetatable({ room = room, uid = uid, fishId = monster.id, monster = monster, go = go }, Fish)
    fish.model = go.Transform:Find("model")
    local picture = fish.model:Find(tostring(monster.id))
    picture:GetComponent(Engine.SpriteRenderer).Sprite = room:Sprite(monster.sprite, 0.5, 0.5)
    fish.mat = go:GetComponent(FishingGame.BY_FishMat)
    fish.mat:InitRenderer(fish.model.SceneObject, monster.id)
    return fish
end

-- Puts the fish on compiled track `trackId`, `frame` server frames after its start; the room moves it
-- every frame through its controller and takes it away at server frame `endFrame`.
function Fish:FollowTrack(trackId, frame, endFrame)
    local ctrl = FishingGame.BY_TrackControler()
    -- Mode 5: the body keeps its rotation and is mirrored by its heading. The pictures face right
    -- and the controller mirrors a fish swimming right, so the model is mirrored once more.
    ctrl.rotation = 5
    self.model.LocalScale = V3(-1, 1, 1)
    self.go.Transform.LocalPosition = V3(0, 0, RoomConf.Z_FISH)
    ctrl:Init(self.go.Transform, trackId, frame)
    self.ctrl = ctrl
    self.endFrame = endFrame
end

-- A formation fish: its TrackMove turns the body toward its heading (+z forward), so the model
-- lies in the screen plane turned a quarter about the vertical axis.
function Fish:FollowMover(mover)
    self.model.LocalRotation = Mathx.Euler(0, -90, 0)
    self.mover = mover
    mover:RegisterHandle(self, "OnMoveEvent")
end

-- TrackMove events: the end of the track takes the fish away.
function Fish:OnMoveEvent(key, value)
    if key == "OnTrackRunEnd" then
        self.room:RemoveFish(self)
    end
end

-- A shot hit the fish: the material's hit value turns the fish shader's flash on for a while.
function Fish:OnHit()
    self.mat:Shoted(true)
end

-- Caught: stops on the spot, freezes over, then plays its death.
function Fish:Die()
    if self.ctrl then
        self.ctrl:Stop(true)
    end
    if self.mover then
        self.mover:StopTrack()
    end
    self.dying = 0
    self.baseScale = self.model.LocalScale
    self.mat:Shoted(false)
    self.mat:Freeze(true)
end

-- Per frame while dying: stands frozen for a moment, then spins, shrinks and fades out through
-- its alpha materials; true when the death is over.
function Fish:UpdateDeath(dt)
    self.dying = self.dying + dt
    local t = self.dying - RoomConf.ICE_TIME
    if t < 0 then
        return false
    end
    if not self.fading then
        self.fading = true
        self.mat:UseAlphaMat()
    end
    local k = math.min(1, t / RoomConf.DEATH_TIME)
    local s = 1 - k * k
    local base = self.baseScale
    self.model.LocalScale = V3(base.X * s, base.Y * s, 1)
    local spin = Mathx.Euler(0, 0, k * 540)
    if self.mover then
        spin = Mathx.Euler(0, -90, 0) * spin
    end
    self.model.LocalRotation = spin
    self.mat:SetAlpha(1 - k)
    return k >= 1
end

function Fish:Position()
    return self.go.Transform.Position
end

function Fish:Destroy()
    if self.go then
        Engine.EngineObject.Destroy(self.go)
        self.go = nil
    end
end

return Fish
