-- The room's connection to the game server: a script socket carrying JSON packets behind a 2-byte
-- big-endian length. Messages are tables with a "cmd" field both ways. The address comes from the
-- key "game_socket_url" (host:port) of the packaged net.txt, in the section the app runs with.
-- A lost or refused connection is tried again every few seconds.
local json = require("rapidjson")
local RoomConf = require("Room/RoomConf")

local RoomNet = {}
RoomNet.__index = RoomNet

-- handler: a table with OnNetOpen(self), OnNetMessage(self, msg), OnNetClosed(self) and
-- OnNetFailed(self, reason): the connection did not open (reason: the socket's or the proxy's text,
-- or nil); it is tried again after RoomConf.SERVER_RETRY seconds.
function RoomNet.New(handler)
    local net = setmetatable({ handler = handler, open = false, retryIn = 0 }, RoomNet)
    net.host, net.port = RoomNet.ReadAddress()
    return net
end

-- host, port of the game server from net.txt (the default local server when the key is missing).
function RoomNet.ReadAddress()
    local L = GameBase.JwHttpMsg.JwHttpLogicLayer
    local dir = L.PackagedProductPath or (L.PackagedDataPath .. "/")
    local text = Common.Util.IOHelper.ReadFile(dir .. "net.txt") or ""
    local layer = L.GetInstance()
    local section = layer and layer.m_AppInfo.szSectionName or "release"
    local conf = Common.Util.ConfFileParse()
    conf:LoadStr(text)
    local url = conf:GetString(section or "release", "game_socket_url", RoomConf.DEFAULT_SERVER)
    local host, port = string.match(url, "^([%d%.]+):(%d+)$")
    if not host then
        print("RoomNet: game_socket_url '" .. url .. "' is not host:port; using " .. RoomConf.DEFAULT_SERVER)
        host, port = string.match(RoomConf.DEFAULT_SERVER, "^([%d%.]+):(%d+)$")
    end
    return host, math.tointeger(tonumber(port))
end

function RoomNet:Connect()
    self:Drop()
    print("RoomNet: connecting to the game server " .. self.host .. ":" .. tostring(self.port))
    local socket = Kelto.TcpSocket(self.host, self.port)
    socket.PacketParser = Kelto.JsonPacketParser()
    socket:BindLua(self)
    self.socket = socket
end

-- Forgets the socket (closing it when still open).
function RoomNet:Drop()
    if self.socket then
        self.socket:BindLua(nil)
        self.socket:CloseSocket()
        self.socket = nil
    end
    self.open = false
end

-- Sends one message; false when there is no open connection.
function RoomNet:Send(msg)
    if not self.open then
        return false
    end
    local body = json.encode(msg)
    local n = #body
    self.socket:Send(string.char((n >> 8) & 0xff, n & 0xff) .. body)
    return true
end

-- Per frame: tries again after a failed or lost connection.
function RoomNet:Update(dt)
    if self.socket or self.open then
        return
    end
    self.retryIn = self.retryIn - dt
    if self.retryIn <= 0 then
        self:Connect()
    end
end

-- Socket callbacks (the socket calls them with this table first).
function RoomNet:onopen()
    self.open = true
    self.handler:OnNetOpen()
end

function RoomNet:onmessage(text)
    local msg, err = json.decode(text)
    if type(msg) ~= "table" or type(msg.cmd) ~= "string" then
        print("RoomNet: message not understood: " .. tostring(err or text))
        return
    end
    self.handler:OnNetMessage(msg)
end

function RoomNet:onclose()
    local was = self.open
    self.open = false
    self.socket = nil
    self.retryIn = RoomConf.SERVER_RETRY
    if was then
        self.handler:OnNetClosed()
    end
end

function RoomNet:onerror(text)
    print("RoomNet: " .. tostring(text))
    if not self.open then
        -- The connection did not open: try again later.
        self.socket = nil
        self.retryIn = RoomConf.SERVER_RETRY
        self.handler:OnNetFailed(text)
    end
end

return RoomNet
