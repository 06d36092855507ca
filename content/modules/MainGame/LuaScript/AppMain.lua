-- The main script of the desktop build: the root object binds it after the start-up and calls Run
-- with the name of the scene to enter. Until the game's own scenes exist it shows a placeholder
-- screen: a full-screen canvas with a title line and a row of coloured squares.
local AppMain = {}

local V2 = System.Numerics.Vector2
local Color = Engine.Color
local UI = Engine.UI

AppMain.TITLE = "Fish 捕鱼"
AppMain.BACKGROUND = { 0.06, 0.12, 0.25 }
-- centre offsets from the screen centre (pixels), size 80, colours
AppMain.SQUARES = {
    { -240, -40, { 0.94, 0.25, 0.25 } },
    { -80, -40, { 0.25, 0.86, 0.38 } },
    { 80, -40, { 0.25, 0.5, 1.0 } },
    { 240, -40, { 1.0, 0.78, 0.0 } },
}

local function place(go, parent, anchorMin, anchorMax, pos, size)
    go.Transform:SetParent(parent.Transform, false)
    local rt = go.Transform
    rt.AnchorMin = V2(anchorMin[1], anchorMin[2])
    rt.AnchorMax = V2(anchorMax[1], anchorMax[2])
    rt.AnchoredPosition = V2(pos[1], pos[2])
    rt.SizeDelta = V2(size[1], size[2])
end

local function image(name, parent, anchorMin, anchorMax, pos, size, rgb)
    local go = Engine.SceneObject(name, UI.RectTransform)
    place(go, parent, anchorMin, anchorMax, pos, size)
    local img = go:AddComponent(UI.Image)
    img.Color = Color(rgb[1], rgb[2], rgb[3], 1)
    return go
end

function AppMain:BuildScreen()
    local root = Engine.SceneObject("GameScreen", UI.RectTransform)
    local canvas = root:AddComponent(UI.Canvas)
    canvas.SortingOrder = 0
    image("bg", root, { 0, 0 }, { 1, 1 }, { 0, 0 }, { 0, 0 }, AppMain.BACKGROUND)
    for i, sq in ipairs(AppMain.SQUARES) do
        image("square" .. i, root, { 0.5, 0.5 }, { 0.5, 0.5 }, { sq[1], sq[2] }, { 80, 80 }, sq[3])
    end
    local title = Engine.SceneObject("title", UI.RectTransform)
    place(title, root, { 0, 1 }, { 1, 1 }, { 0, -60 }, { 0, 80 })
    local text = title:AddComponent(UI.Text)
    text.text = AppMain.TITLE .. " — " .. tostring(self.sceneName)
    text.FontSize = 40
    text.Alignment = 4
    text.Color = Color(1, 1, 1, 1)
    self.screen = root
end

function AppMain:Run(sceneName, extra)
    self.sceneName = sceneName
    print("AppMain.lua Run " .. tostring(sceneName))
    self:BuildScreen()
    return sceneName
end

-- Native event texts the root object passes on (event id 10001).
function AppMain:OnCommeEvent(id, text)
    self.lastEventId = id
    self.lastEventText = text
end

return AppMain
