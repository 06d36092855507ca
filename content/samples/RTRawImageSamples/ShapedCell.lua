-- One item of the shaped scroll view: the view hands it the index it shows and the screen's table.
local ShapedCell = {}

function ShapedCell:ScrollCellIndex(index, parent)
    self.index = index
    parent.filled = (parent.filled or 0) + 1
    local label = self.gameObject.Transform:Find("Label")
    if label then label.SceneObject:GetComponent("Text").text = tostring(index) end
end

return ShapedCell
