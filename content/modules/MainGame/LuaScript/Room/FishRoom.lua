-- The fish room: what the player sees after the start-up. The game server decides which fish swim
-- where (spawn messages with fish uid, fish id, track id and start frame on its 50 ms timeline)
-- and whether a hit catches a fish; the room draws the fish on their tracks, aims the cannon at
-- the mouse, flies the shots, tests hits every frame and shows the score, the shot cost and the
-- balance.
--
-- Scene: one orthographic camera looking at the screen plane; the sea picture behind, the fish,
-- shots, nets, cannon and coins in front of it; the texts on a canvas (template UIRoomHud).
local RoomConf = require("Room/RoomConf")
local RoomNet = require("Room/RoomNet")
local Fish = require("Room/Fish")
local Shot = require("Room/Shot")

local V2 = System.Numerics.Vector2
local V3 = System.Numerics.Vector3
local Mathx = Engine.Mathx
local Input = Engine.Input
local Time = Engine.Time
local EventSystem = Engine.UI.EventSystem
local Assets = Common.Util.AssetUtilU5
-- A fish controller's frame, called as Swim(ctrl): taken from the type once, so that the frame loop
-- does not look the method up on every controller.
local Swim = FishingGame.BY_TrackControler.Update

-- An asset that the module lists (checked first, so that a missing one gives one clear line).
local function listed(path, suffix)
    return Common.Util.ABResources.GetInstance():IsExistAssetMap(path .. suffix)
end

local FishRoom = {}
FishRoom.__index = FishRoom
FishRoom.__cname = "FishRoom"

-- Counters of what reached the room, for a look from tests and tools.
FishRoom.stats = nil

-- Opens room `roomId`: builds the scene, loads the level tables and connects to the game server.
-- options.offline: no server (benchmarks fill the room themselves).
function FishRoom.Open(roomId, options)
    options = options or {}
    local room = setmetatable({
        roomId = roomId,
        offline = options.offline,
        fish = {},          -- uid -> Fish (swimming)
        -- The fish on compiled tracks, packed 1 .. #swimCtrl: their controllers, the server frame at which
        -- each leaves, and the fish (fish.swimSlot is its place). The frame loop walks these arrays.
        swimCtrl = {},
        swimEnd = {},
        swimFish = {},
        dying = {},         -- Fish playing their death
        shots = {},         -- id -> Shot
        coins = {},         -- flying coins { go, left }
        nets = {},          -- open nets { go, t, left }
        nextShotId = 1,
        serverFrame = 0,
        balance = 0,
        score = 0,
        cost = 1,
        fireWait = 0,
        sprites = {},
        templates = {},
        sounds = {},
        stats = { collisions = 0, catches = 0, bounces = 0, spawns = 0, shots = 0 },
    }, FishRoom)
    FishRoom.stats = room.stats
    FishRoom.current = room
    room:LoadLevel()
    room:PackFishPictures()
    room:BuildScene()
    room:LoadSounds()
    -- The room's frame callbacks come through a bound behaviour.
    room.holder = Engine.SceneObject("FishRoom")
    room.holder:AddComponent(LuvoTool.LuaBehaviour):BindLuaTable(room)
    if not room.offline then
        room.net = RoomNet.New(room)
        room.net:Connect()
        room:SetStatus("正在连接游戏服务器 Connecting to the game server ...")
    end
    print("FishRoom: room " .. tostring(roomId) .. " open")
    return room
end

-- ---------------------------------------------------------------------------- level and assets

-- The monster table, the compiled tracks and the formation readers of the room.
function FishRoom:LoadLevel()
    local dir = RoomConf.RoomDir(self.roomId)
    self.monsters = {}
    if not listed(dir .. "/fish_track", ".asset") or not listed(dir .. "/game_monster_conf", ".txt") then
        print("FishRoom: the level data of room " .. tostring(self.roomId) .. " is missing; no fish will come")
        return
    end
    FishingGame.FishTrackUtil.LoadTrackData(dir .. "/fish_track")
    FishTrack.TrackConf.GetInstance():SetRoomId(self.roomId, RoomConf.MODULE)
    FishTrack.MonsterConf.GetInstance():ReadConf(self.roomId, RoomConf.MODULE)
    -- Our own columns of the monster table: the picture and the multiple.
    local table = Common.Util.GCExcelConf.GetConfPare(dir .. "/game_monster_conf", true)
    local row = 0
    while table:HasRowIndex(row) do
        local id = table:GetInt(row, "fish_id", 0)
        local conf = FishTrack.MonsterConf.GetInstance():GetConfByFishId(id)
        if conf then
            self.monsters[id] = {
                id = id,
                name = conf.strFishName,
                resPath = conf.strResPath,
                sprite = table:GetString(row, "sprite", ""),
                multiple = table:GetInt(row, "multiple", 1),
            }
        end
        row = row + 1
    end
end

function FishRoom:Template(path)
    local t = self.templates[path]
    if t == nil then
        t = listed(path, ".prefab") and Assets.LoadPrefab(path, true) or false
        if not t then
            print("FishRoom: template missing: " .. path)
        end
        self.templates[path] = t
    end
    return t or nil
end

-- The monsters' pictures in one texture, so that the window draws all the fish in one go: path ->
-- index in self.fishAtlas. Without it (a picture missing, too many to fit) each fish keeps its own picture.
function FishRoom:PackFishPictures()
    self.atlasIndex = {}
    local ids = {}
    for id in pairs(self.monsters) do
        ids[#ids + 1] = id
    end
    table.sort(ids)
    local atlas = Engine.TextureAtlas("fish pictures")
    local indices = {}
    for _, id in ipairs(ids) do
        local path = self.monsters[id].sprite
        local tex = indices[path] == nil and listed(path, ".png") and Assets.LoadTexture2D(path, true) or nil
        if tex then
            indices[path] = atlas:Add(tex)
        end
    end
    if next(indices) == nil or not atlas:Build(RoomConf.ATLAS_PADDING, RoomConf.ATLAS_MAX_SIZE) then
        return
    end
    self.fishAtlas = atlas
    for path, index in pairs(indices) do
        if index >= 0 then
            self.atlasIndex[path] = index
        end
    end
end

-- A sprite of a whole picture (its place in the fish atlas when it is there), pivot (px, py) in 0 .. 1;
-- nil when the picture is missing.
function FishRoom:Sprite(path, px, py)
    local key = path .. "|" .. px .. "|" .. py
    local s = self.sprites[key]
    local packed = self.atlasIndex and self.atlasIndex[path]
    if s == nil and packed then
        s = Engine.Sprite.Create(self.fishAtlas.Texture, self.fishAtlas:Rect(packed), V2(px, py), RoomConf.PIXELS_PER_UNIT)
        self.sprites[key] = s
    end
    if s == nil then
        local tex = listed(path, ".png") and Assets.LoadTexture2D(path, true) or nil
        if tex then
            s = Engine.Sprite.Create(tex, Engine.PixelRect(0, 0, tex.Width, tex.Height), V2(px, py), RoomConf.PIXELS_PER_UNIT)
        else
            print("FishRoom: picture missing: " .. path)
            s = false
        end
        self.sprites[key] = s
    end
    return s or nil
end

-- The sound effects, loaded once as WAV assets (then the music manager finds them in the cache).
function FishRoom:LoadSounds()
    local music = Common.Util.MusicManage.GetInstance()
    music:SetVolum(0.8, 0.6)
    for name, path in pairs(RoomConf.SOUNDS) do
        if listed(path, ".wav") and Assets.GetAsset(path, ".wav", true, true) then
            self.sounds[name] = path
        end
    end
end

function FishRoom:Play(name)
    local path = self.sounds[name]
    if path then
        Common.Util.MusicManage.GetInstance():Play2DEffMusic(path, false)
    end
end

-- A scene object with a sprite renderer at world (x, y, z).
function FishRoom:SpriteObject(name, parent, sprite, x, y, z)
    local go = Engine.SceneObject(name)
    go.Transform:SetParent(parent.Transform, false)
    go.Transform.LocalPosition = V3(x, y, z)
    local r = go:AddComponent(Engine.SpriteRenderer)
    r.Sprite = sprite
    return go, r
end

-- ---------------------------------------------------------------------------- scene

function FishRoom:BuildScene()
    -- The root of everything the room draws in the world: the game screen.
    local root = Engine.SceneObject("GameScreen")
    self.root = root

    -- The start-up screen's camera stays in the scene below the room, whose own camera clears and covers
    -- the whole screen: it is off while the room is open (it would draw every fish again, unseen).
    local startObj = Engine.SceneObject.Find("Main Camera")
    local startCam = startObj and startObj:GetComponent(Engine.Camera)
    if startCam and startCam.Enabled then
        startCam.Enabled = false
        self.startCamera = startCam
    end

    local camObj = Engine.SceneObject("FishCamera")
    camObj.Tag = "MainCamera"
    camObj.Transform.Position = V3(0, 0, RoomConf.CAMERA_Z)
    local cam = camObj:AddComponent(Engine.Camera)
    cam.Orthographic = true
    cam.OrthographicSize = RoomConf.CAMERA_SIZE
    cam.ClearFlags = 2 -- solid colour
    cam.BackgroundColor = Engine.Color(0.03, 0.12, 0.25, 1)
    self.camera = cam

    self:SpriteObject("background", root, self:Sprite(RoomConf.ART.background, 0.5, 0.5), 0, 0, RoomConf.Z_BACKGROUND)
    self.fishRoot = Engine.SceneObject("fish")
    self.fishRoot.Transform:SetParent(root.Transform, false)
    self.shotRoot = Engine.SceneObject("shots")
    self.shotRoot.Transform:SetParent(root.Transform, false)
    self.fxRoot = Engine.SceneObject("effects")
    self.fxRoot.Transform:SetParent(root.Transform, false)

    local hub = RoomConf.CANNON_HUB
    local pivot = RoomConf.CANNON_PIVOT
    self.cannon = self:SpriteObject("cannon", root, self:Sprite(RoomConf.ART.cannon, pivot[1], pivot[2]), hub[1], hub[2], RoomConf.Z_CANNON)
    self.cannonT = self.cannon.Transform
    self.aim = 0

    -- Formations are played by a TrackLineUp; the fish it makes are picked up every frame.
    local line = Engine.SceneObject("formation")
    line.Transform:SetParent(root.Transform, false)
    self.lineup = line:AddComponent(FishTrack.TrackLineUp)

    -- The hit test of shots against fish, both seen by the one camera.
    self.collision = FishingGame.BY_CollisionContain()
    self.collision:Init(cam, cam)

    self:BuildHud()
end

function FishRoom:BuildHud()
    local template = self:Template(RoomConf.HUD_TEMPLATE)
    if not template then
        return
    end
    local hud = template:Instantiate(nil, false)
    self.hud = hud
    local function text(path)
        local t = hud.Transform:Find(path)
        return t and t:GetComponent(Engine.UI.Text)
    end
    self.txtScore = text("score_panel/txt_score")
    self.txtBalance = text("balance_panel/txt_balance")
    self.txtCost = text("cost_panel/txt_cost")
    self.txtStatus = text("txt_status")
    self:ShowNumbers()
end

-- The three texts: score (coins won in this room), shot cost, balance.
function FishRoom:ShowNumbers()
    if self.txtScore then
        self.txtScore.text = "得分 Score " .. tostring(self.score)
        self.txtBalance.text = "金币 Coins " .. tostring(self.balance)
        self.txtCost.text = "炮 Shot " .. tostring(self.cost)
    end
end

function FishRoom:SetStatus(text, seconds)
    if self.txtStatus then
        self.txtStatus.text = text or ""
    end
    self.statusLeft = seconds
end

-- ---------------------------------------------------------------------------- server messages

function FishRoom:OnNetOpen()
    self.net:Send({ cmd = "room_enter", room = self.roomId })
end

function FishRoom:OnNetClosed()
    self:SetStatus("与服务器的连接断开 Connection lost; reconnecting ...")
end

-- Stays up while the retries fail, so the reason of the last one shows until a connection opens.
function FishRoom:OnNetFailed(reason)
    local why = (reason and reason ~= "") and (": " .. tostring(reason)) or ""
    self:SetStatus("连接失败 Connection failed" .. why .. "; retrying ...")
end

-- Keeps the local copy of the server timeline: it runs on between messages and follows each
-- message's frame when it has drifted by more than a few frames.
function FishRoom:SyncFrame(frame)
    if frame and math.abs(frame - self.serverFrame) > 3 then
        self.serverFrame = frame
    end
end

function FishRoom:OnNetMessage(msg)
    local cmd = msg.cmd
    if cmd == "room_enter" then
        self.serverFrame = msg.frame
        self:ClearFish()
        self.balance, self.score, self.cost = msg.balance, msg.score, msg.cost
        self:ShowNumbers()
        for _, f in ipairs(msg.fish) do
            self:SpawnFish(f.uid, f.fishId, f.trackId, f.start)
        end
        self:SetStatus("移动鼠标瞄准，点击发射 Aim with the mouse, click to shoot", RoomConf.HINT_TIME)
    elseif cmd == "spawn" then
        self:SyncFrame(msg.frame)
        self:SpawnFish(msg.uid, msg.fishId, msg.trackId, msg.start)
    elseif cmd == "formation" then
        self:SyncFrame(msg.frame)
        self:StartFormation(msg.line, msg.uid)
    elseif cmd == "frame" then
        self:SyncFrame(msg.frame)
    elseif cmd == "fire" then
        self.balance = msg.balance
        self:ShowNumbers()
    elseif cmd == "catch" then
        self:SyncFrame(msg.frame)
        self:OnCatch(msg)
    end
end

-- ---------------------------------------------------------------------------- fish

-- A single fish on a compiled track from server frame `start`.
function FishRoom:SpawnFish(uid, fishId, trackId, start)
    local monster = self.monsters[fishId]
    local track = FishingGame.FishTrackUtil.GetTrack(trackId)
    if not monster or not track then
        print("FishRoom: no fish " .. tostring(fishId) .. " or track " .. tostring(trackId) .. " in this room")
        return nil
    end
    local fish = Fish.New(self, uid, monster, self.fishRoot.Transform)
    if not fish then
        return nil
    end
    local frame = math.floor(self.serverFrame) - start
    fish:FollowTrack(trackId, frame, start + track.Count * track.iTrackDegree)
    self:AddFish(fish)
    return fish
end

function FishRoom:AddFish(fish)
    fish.bump = self.collision:AddFish(fish, fish.go.Transform)
    self.fish[fish.uid] = fish
    if fish.ctrl then
        local slot = #self.swimCtrl + 1
        self.swimCtrl[slot] = fish.ctrl
        self.swimEnd[slot] = fish.endFrame
        self.swimFish[slot] = fish
        fish.swimSlot = slot
    end
    self.stats.spawns = self.stats.spawns + 1
end

-- Takes a fish off the track-controlled ones: the last one moves into its place.
function FishRoom:Unswim(fish)
    local slot = fish.swimSlot
    if not slot then
        return
    end
    fish.swimSlot = nil
    local ctrls, ends, swimmers = self.swimCtrl, self.swimEnd, self.swimFish
    local last = #ctrls
    if slot ~= last then
        local moved = swimmers[last]
        ctrls[slot], ends[slot], swimmers[slot] = ctrls[last], ends[last], moved
        moved.swimSlot = slot
    end
    ctrls[last], ends[last], swimmers[last] = nil, nil, nil
end

-- Takes a fish out of the hit test and the swimming fish (its scene object stays).
function FishRoom:TakeFish(fish)
    if fish.bump then
        self.collision:RemoveFish(fish.bump)
        fish.bump = nil
    end
    self:Unswim(fish)
    self.fish[fish.uid] = nil
end

-- Takes a fish out of the room (left the screen, or its death is over).
function FishRoom:RemoveFish(fish)
    self:TakeFish(fish)
    fish:Destroy()
end

-- Empties the room (on entering it again after a lost connection): the server sends the fish anew.
function FishRoom:ClearFish()
    for _, fish in pairs(self.fish) do
        self:RemoveFish(fish)
    end
    self.lineup:CleanUp()
    self.formation = nil
end

-- Formation `lineId`: its fish get the uids firstUid, firstUid + 1 ... in the order they enter.
function FishRoom:StartFormation(lineId, firstUid)
    self:EndFormation()
    self.lineup.m_iTrackLineId = lineId
    self.lineup:Restart()
    self.formation = { firstUid = firstUid, seen = 0 }
end

function FishRoom:EndFormation()
    local f = self.formation
    if not f then
        return
    end
    for i = 0, f.seen - 1 do
        local fish = self.fish[f.firstUid + i]
        if fish then
            self:RemoveFish(fish)
        end
    end
    self.formation = nil
end

-- Picks up the fish the formation made since the last frame.
function FishRoom:WatchFormation()
    local f = self.formation
    if not f then
        return
    end
    local contain = self.lineup.m_objContain
    if contain == nil then
        return
    end
    local t = contain.Transform
    while f.seen < t.ChildCount do
        local go = t:GetChild(f.seen).SceneObject
        local fishId = tonumber(string.match(go.Name, "(%d+)$"))
        local monster = self.monsters[fishId]
        if monster then
            local fish = Fish.Wrap(self, f.firstUid + f.seen, monster, go)
            fish:FollowMover(go:GetComponent(FishTrack.TrackMove))
            self:AddFish(fish)
        end
        f.seen = f.seen + 1
    end
end

-- The server caught a fish: its death, its coins, the new numbers.
function FishRoom:OnCatch(msg)
    self.balance, self.score = msg.balance, msg.score
    self:ShowNumbers()
    self.stats.catches = self.stats.catches + 1
    local fish = self.fish[msg.uid]
    if not fish then
        return
    end
    self:TakeFish(fish)
    fish:Die()
    self.dying[#self.dying + 1] = fish
    self:FlyCoins(fish:Position(), math.min(RoomConf.MAX_COINS, fish.monster.multiple))
    self:Play("catch")
end

-- ---------------------------------------------------------------------------- coins and nets

-- World point under the score text (coins fly there).
function FishRoom:ScoreTarget()
    local w, h = Engine.Screen.Width, Engine.Screen.Height
    local p = self.camera:ScreenToWorldPoint(V3(w * 170 / 1280, h - h * 50 / 720, -RoomConf.CAMERA_Z))
    return V3(p.X, p.Y, RoomConf.Z_COIN)
end

function FishRoom:FlyCoins(at, count)
    local sprite = self:Sprite(RoomConf.ART.coin, 0.5, 0.5)
    local target = self:ScoreTarget()
    for i = 1, count do
        local a = i * 2 * math.pi / count
        local go = self:SpriteObject("coin", self.fxRoot, sprite, at.X + math.cos(a) * 0.35, at.Y + math.sin(a) * 0.35, RoomConf.Z_COIN)
        GameKit.TweenPosition.Begin(go, RoomConf.COIN_TIME + i * 0.04, target)
        self.coins[#self.coins + 1] = { go = go, left = RoomConf.COIN_TIME + i * 0.04 }
    end
end

function FishRoom:OpenNet(x, y)
    local go = self:SpriteObject("net", self.fxRoot, self:Sprite(RoomConf.ART.net, 0.5, 0.5), x, y, RoomConf.Z_NET)
    self.nets[#self.nets + 1] = { go = go, t = go.Transform, left = RoomConf.NET_TIME }
end

-- An open net grows from half to full size.
local function growNet(e, k)
    local s = 0.5 + 0.5 * k
    e.t.LocalScale = V3(s, s, 1)
end

-- Runs down a list of timed effects; `step(item, k)` animates one (k from 0 to 1).
local function runEffects(list, dt, full, step)
    local n = #list
    local i = 1
    while i <= n do
        local e = list[i]
        e.left = e.left - dt
        if e.left <= 0 then
            Engine.EngineObject.Destroy(e.go)
            list[i] = list[n]
            list[n] = nil
            n = n - 1
        else
            if step then
                step(e, 1 - e.left / full)
            end
            i = i + 1
        end
    end
end

-- ---------------------------------------------------------------------------- cannon and shots

-- Turns the cannon toward the mouse: angle 0 is straight up, 90 right.
function FishRoom:Aim()
    local mouse = Input.MousePosition
    -- Until the mouse first moves (or presses), the cannon keeps pointing straight up: where the
    -- pointer rests when the window opens says nothing about where the player aims.
    if not self.aimLive then
        local start = self.mouseStart
        if start == nil then
            self.mouseStart = mouse
            return
        end
        if mouse.X == start.X and mouse.Y == start.Y and not Input.GetMouseButton(0) then
            return
        end
        self.aimLive = true
    end
    local p = self.camera:ScreenToWorldPoint(V3(mouse.X, mouse.Y, -RoomConf.CAMERA_Z))
    local hub = RoomConf.CANNON_HUB
    local dx, dy = p.X - hub[1], p.Y - hub[2]
    if dx * dx + dy * dy > 0.0001 then
        local angle = math.deg(math.atan(dx, math.max(dy, 0.01)))
        angle = math.max(-RoomConf.MAX_AIM, math.min(RoomConf.MAX_AIM, angle))
        if angle ~= self.aim then
            self.aim = angle
            self.cannonT.LocalRotation = Mathx.Euler(0, 0, -angle)
        end
    end
end

-- Whether the pointer is over UI that takes clicks (a panel or a button): such a click is not a shot.
function FishRoom:PointerOnUI()
    local es = EventSystem.Current
    return es ~= nil and es:IsPointerOverGameObject()
end

-- A shot at the cannon's angle: the cost goes to the server first (it answers the balance).
function FishRoom:Fire()
    if self.offline then
        return
    end
    if not self.net.open then
        return
    end
    if self.balance < self.cost then
        self:SetStatus("金币不足 Not enough coins", 2)
        return
    end
    local count = 0
    for _ in pairs(self.shots) do
        count = count + 1
    end
    if count >= RoomConf.MAX_SHOTS then
        return
    end
    self.net:Send({ cmd = "fire", angle = self.aim })
    self.balance = self.balance - self.cost
    self:ShowNumbers()
    self:AddShot(self.aim)
    self:Play("shoot")
end

-- Adds a shot leaving the muzzle at `angle` (or at x, y when given).
function FishRoom:AddShot(angle, x, y)
    local template = self:Template(RoomConf.SHOT_TEMPLATE)
    if not template then
        return nil
    end
    if not x then
        local r = math.rad(angle)
        local hub = RoomConf.CANNON_HUB
        x, y = hub[1] + math.sin(r) * RoomConf.MUZZLE, hub[2] + math.cos(r) * RoomConf.MUZZLE
    end
    local go = template:Instantiate(self.shotRoot.Transform, false)
    go.Transform:Find("body"):GetComponent(Engine.SpriteRenderer).Sprite = self:Sprite(RoomConf.ART.bullet, 0.5, 0.5)
    local id = self.nextShotId
    self.nextShotId = id + 1
    local shot = Shot.New(self, id, go, x, y, angle)
    shot.bump = self.collision:AddShot(shot, go.Transform, shot.angle)
    self.shots[id] = shot
    self.stats.shots = self.stats.shots + 1
    return shot
end

function FishRoom:RemoveShot(shot)
    if shot.bump then
        self.collision:RemoveShot(shot.bump)
        shot.bump = nil
    end
    self.shots[shot.id] = nil
    shot:Destroy()
end

-- "CollisionFish" of a shot: the net opens where it hit, the fish flashes, the server decides.
function FishRoom:OnShotHitFish(shot, fish)
    self.stats.collisions = self.stats.collisions + 1
    fish:OnHit()
    if self.keepShots then
        -- Benchmarks keep their shots flying through the fish.
        return
    end
    self:OpenNet(shot.x, shot.y)
    self:RemoveShot(shot)
    self:Play("hit")
    if self.net then
        self.net:Send({ cmd = "hit", uid = fish.uid, fishId = fish.fishId })
    end
end

-- ---------------------------------------------------------------------------- frame

function FishRoom:Update()
    local dt = Time.DeltaTime
    self.serverFrame = self.serverFrame + dt * RoomConf.SERVER_FRAMES_PER_SECOND
    if self.net then
        self.net:Update(dt)
    end
    if self.statusLeft then
        self.statusLeft = self.statusLeft - dt
        if self.statusLeft <= 0 then
            self:SetStatus("")
        end
    end

    -- Aim and shoot: a click fires, holding the button fires again and again; not on the UI.
    self:Aim()
    self.fireWait = self.fireWait - dt
    if (Input.GetMouseButtonDown(0) or (Input.GetMouseButton(0) and self.fireWait <= 0)) and not self:PointerOnUI() then
        self.fireWait = RoomConf.FIRE_REPEAT
        self:Fire()
    end

    -- Fish on compiled tracks swim on the server's timeline; those past the end of their track leave
    -- (the last one takes the place of one that left, and swims in its turn). Formation fish are moved
    -- by their TrackMove.
    self:WatchFormation()
    local frame = self.serverFrame
    local ctrls, ends = self.swimCtrl, self.swimEnd
    local i, n = 1, #ctrls
    while i <= n do
        Swim(ctrls[i])
        if frame >= ends[i] then
            self:RemoveFish(self.swimFish[i])
            n = n - 1
        else
            i = i + 1
        end
    end
    for _, shot in pairs(self.shots) do
        if shot:Fly(dt) and not self.keepShots then
            self:RemoveShot(shot)
        end
    end

    -- One hit-test pass: "CollisionFish" and "HitFrame" come back from inside it.
    self.collision:Update()

    -- Deaths, coins and nets.
    local n = #self.dying
    local i = 1
    while i <= n do
        if self.dying[i]:UpdateDeath(dt) then
            self.dying[i]:Destroy()
            self.dying[i] = self.dying[n]
            self.dying[n] = nil
            n = n - 1
        else
            i = i + 1
        end
    end
    local hadCoins = #self.coins > 0
    runEffects(self.coins, dt, RoomConf.COIN_TIME)
    if hadCoins and #self.coins == 0 then
        self:Play("coin")
    end
    runEffects(self.nets, dt, RoomConf.NET_TIME, growNet)
end

function FishRoom:OnDestroy()
    if self.net then
        self.net:Drop()
    end
    if self.startCamera and self.startCamera.IsAlive then
        self.startCamera.Enabled = true
    end
end

-- ---------------------------------------------------------------------------- benchmarks

-- Fills an offline room with `fishCount` fish spread along the compiled tracks (cycling) and
-- `shotCount` shots spread over the screen; shots fly through the fish they hit and never expire.
function FishRoom:BenchFill(fishCount, shotCount)
    self.keepShots = true
    local ids = FishingGame.FishTrackUtil.GetTrackIds()
    local monsters = {}
    for _, m in pairs(self.monsters) do
        monsters[#monsters + 1] = m
    end
    table.sort(monsters, function(a, b) return a.id < b.id end)
    for i = 1, fishCount do
        local trackId = ids[(i - 1) % ids.Count]
        local track = FishingGame.FishTrackUtil.GetTrack(trackId)
        local length = track.Count * track.iTrackDegree
        local monster = monsters[(i - 1) % #monsters + 1]
        local fish = Fish.New(self, -i, monster, self.fishRoot.Transform)
        fish:FollowTrack(trackId, (i * 37) % length, math.huge)
        fish.ctrl.cycle = true
        self:AddFish(fish)
    end
    for i = 1, shotCount do
        local x = -6 + (i * 1.37) % 12
        local y = -3 + (i * 0.71) % 6
        self:AddShot((i * 47) % 360, x, y)
    end
end

return FishRoom
